using Gravemint.Building;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Storage;
using Gravemint.State;

namespace Gravemint.Core;

/// <summary>
/// Plays whole runs of the content by the game's own rules without drawing anything, the way a player
/// would: the intro, then every day the people are rolled, every document is marked by a policy, the fax
/// goes, Fate's review is walked line by line with its choices picked by the policy (so complaints,
/// firing, loyalty, the cat, the plot and the pay happen as they do in the game), and at weekends the
/// bar's conversations are walked too (so drinks change how hard the marks land). Writers use it to
/// balance the content.
/// </summary>
/// <remarks>
/// After each day's review the simulated player may visit the shop (<see cref="ShopPolicy"/>) and buy from
/// the day's shelf as a player would. The simulated player's saves go to a folder of its own, deleted afterwards.
/// </remarks>
public sealed class RunSimulator : IDisposable
{
    /// <summary>A run lasts at most the 28 days of a contract, whatever the content's chain of days says.</summary>
    public const int MaxDays = 28;

    /// <summary>A dialogue that takes more steps than this is reported as one that never ends.</summary>
    public const int MaxDialogueSteps = 2000;

    /// <summary>After this many visits to the same menu of choices, the simulated player takes the way out (the last choice).</summary>
    public const int MenuPatience = 2;

    private const string FiredFlag = "game.game_over_fired";
    private const string PlotFlag = "game.subplot_finale_activated";
    private const string CurrentDrink = "bar.current_drink";

    private readonly HeadlessHost host;
    private readonly NarrativeDatabase db;
    private readonly GameRandom random;
    private readonly SaveManager save;
    private readonly GameManager game;
    private readonly DesktopManager desk;
    private readonly ProfileManager profiles;
    private readonly DialogueManager dialogue;
    private readonly string dataDir;
    private bool firstRun = true;

    /// <summary>Who sits at the bar on each weekend day, and the switch that silences them.</summary>
    private static readonly (int[] Days, string Dialogue, string OffSwitch)[] Patrons =
    {
        (new[] { 6, 7 }, "gus_bar", "bar.janitor_off_switch"),
        (new[] { 7 }, "sorrel_bar", "bar.plantreaper_off_switch"),
        (new[] { 13, 14 }, "archivist_bar", "bar.archivist_off_switch"),
        (new[] { 13, 14 }, "quarnel_bar", "bar.quarnelreaper_off_switch"),
        (new[] { 20, 21 }, "brask_bar", "bar.meanreaper_off_switch"),
        (new[] { 20, 21 }, "tarnik_bar", "bar.tarnikreaper_off_switch"),
        (new[] { 27, 28 }, "mortimer_bar", "bar.mortimer_off_switch"),
    };

    /// <summary>The bartender's conversation where the content has none of an evening's own (small test content).</summary>
    public const string BartenderDialogue = "ombrel_weekend1";

    /// <summary>Ombrel's conversation of a weekend evening, as the bar's scene settings name them (one per evening).</summary>
    public static string BartenderDialogueOf(int day) => "ombrel_day" + day.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    private readonly GameBoot boot;

    /// <summary>
    /// Boots the game headless on <paramref name="db"/> with the managers of <paramref name="worldSettings"/>
    /// and nothing after the boot scene (no menu, no building), on a data folder of its own that is removed
    /// again: the simulator never touches a player's saves.
    /// </summary>
    public RunSimulator(NarrativeDatabase db, SceneSettings worldSettings, int seed)
    {
        this.db = db;
        dataDir = Path.Combine(Path.GetTempPath(), "gravemint-simulate-" + Guid.NewGuid().ToString("N"));
        var folders = new DataFolders(dataDir, Path.Combine(dataDir, "cache"), AppContext.BaseDirectory);
        host = HeadlessHost.Create(new EngineOptions { Seed = seed, Folders = folders }, GameContext.Log);
        boot = GameBoot.Start(host.Engine, new BootOptions { Content = db, WorldSettings = worldSettings, FirstScene = "", LoadArt = false });
        if (!host.RunUntil(() => GameManager.instance is { Managers.Count: > 0 }, 60))
        {
            throw new InvalidOperationException("The game's managers were not made; check the manager list in " + worldSettings.Source);
        }
        random = host.Engine.Random;
        save = SaveManager.instance!;
        game = GameManager.instance!;
        desk = DesktopManager.instance!;
        profiles = ProfileManager.instance!;
        dialogue = DialogueManager.instance!;
    }

    /// <summary>Days a run is played for; at most <see cref="MaxDays"/>.</summary>
    public int Days { get; set; } = MaxDays;

    public SimulationResult Run(SimulationPolicy policy)
    {
        db.ResetAll();
        save.LocalCopyOfData = new SaveData();
        desk.DailyProfiles.Clear();
        dialogue.ClearDialogueData();
        game.StartStory();
        // The generators are checked once; later runs only refill the pools.
        profiles.BuildPools(checkGenerators: firstRun);
        firstRun = false;
        var player = save.LocalCopyOfData.CurrentPlayerState;
        var carryover = save.LocalCopyOfData.LatestFinishedPlayerState;
        player.SetSpawnCounter(random.Range(10, 100));
        var run = new RunLog();

        // The intro's end starts the first day, as in the office on the first morning.
        if (game.GetIntroDialogue() is { } intro)
        {
            Walk(intro, policy, run, bar: false, bartender: false);
        }
        if (!player.IsIntroDone())
        {
            player.SetIntroDone(true);
            desk.StartDay(false);
        }

        var end = RunEnd.Stopped;
        int days = 0;
        while (game.GetCurrentDay() is not null && days < Math.Min(Days, MaxDays))
        {
            int number = player.DayIndex + 1;
            if (MarkDocuments(policy, player, carryover))
            {
                end = RunEnd.OwnFile;
                days++;
                break;
            }
            desk.FinishDay();
            bool weekend = desk.IsWeekend();
            bool lastDay = number >= MaxDays;
            bool barFirst = policy.Bar switch
            {
                BarPolicy.BeforeOffice => true,
                BarPolicy.AfterOffice => lastDay,
                BarPolicy.Random => lastDay || random.Chance(0.5f),
                _ => false,
            };
            bool barVisited = weekend && policy.Bar != BarPolicy.Never && (barFirst || !lastDay);
            if (barVisited && barFirst)
            {
                VisitBar(number, policy, run);
            }
            if (game.GetCurrentDayDialogue() is { } review)
            {
                if (Walk(review, policy, run, bar: false, bartender: false) == WalkEnd.Fired)
                {
                    end = RunEnd.Fired;
                    days++;
                    break;
                }
            }
            else
            {
                dialogue.PaySalary();
                dialogue.PayBonusAndBackpay();
                player.SetDayDone(true);
            }
            if (barVisited && !barFirst)
            {
                VisitBar(number, policy, run);
            }
            if (policy.Shop == ShopPolicy.Careful)
            {
                VisitShop(player, run, number);
            }
            days++;
            if (carryover.HasGameFinished())
            {
                end = RunEnd.Finished;
                break;
            }
            player.IncrementDayIndex();
            if (game.GetCurrentDay() is null)
            {
                break;
            }
            desk.StartDay(false);
        }

        var evil = new List<string>();
        foreach (var (name, variable) in new[]
        {
            (WorldParameters.Ecology, GlobalVars.EvilEcologyTrigger), (WorldParameters.Health, GlobalVars.EvilHealthTrigger),
            (WorldParameters.Peace, GlobalVars.EvilPeaceTrigger), (WorldParameters.Prosperity, GlobalVars.EvilProsperityTrigger),
        })
        {
            if (db.GetBool(variable))
            {
                evil.Add(name);
            }
        }
        int ecology = db.GetInt(GlobalVars.Ecology), health = db.GetInt(GlobalVars.Health);
        int peace = db.GetInt(GlobalVars.Peace), prosperity = db.GetInt(GlobalVars.Prosperity);
        return new SimulationResult(days, ecology, health, peace, prosperity,
            db.GetInt(GlobalVars.Loyalty), db.GetInt(GlobalVars.Money),
            player.GetStat(EStat.DEATH_TOTAL), player.GetStat(EStat.SPARE_TOTAL),
            WorldParameters.Average(ecology, peace, prosperity, health),
            player.GetBestParameter().Name, player.GetWorstParameter().Name,
            player.GetSecondBestParameter().Name, player.GetSecondWorstParameter().Name,
            evil, db.GetBool("game.finished"))
        {
            End = end,
            Complaints = db.GetInt("game.work_complaint_counter"),
            PlotAccepted = db.GetBool(PlotFlag),
            FateSpared = db.GetBool("profile.fate_spared"),
            ClearedDesk = db.GetBool("day.fourteen_got_extreme"),
            Drinks = run.Drinks,
            Bought = run.Bought,
            FirstPurchaseDay = run.FirstPurchaseDay,
            CatalogueSize = ShopManager.instance?.ItemDictionary.Values.Sum(l => l.Count(i => !ShopManager.instance.IsStarterOrGranted(i))) ?? 0,
            StuckDialogues = run.Stuck,
            Ending = end == RunEnd.Finished
                ? Comics.EndingComposer.Compose(Comics.EndingState.FromWorld(db, player), game.ChaosThresholds[(int)EChaosThreshold.Utopian])
                : null,
        };
    }

    // --- The desk ----------------------------------------------------------------------------------

    /// <summary>
    /// Marks every document of the day as the desk does on confirmed marks. True when the player's own
    /// file was marked to die, which ends the run at once.
    /// </summary>
    private bool MarkDocuments(SimulationPolicy policy, PlayerState player, CarryoverPlayerState carryover)
    {
        var documents = desk.GetProfiles().ToList();
        var own = game.GrimReaperPaperworkProfile;
        var fate = game.FatePaperworkProfile;
        var doomed = new HashSet<NarrativeObject>(ChooseDoomed(policy, documents));
        if (fate is not null && documents.Contains(fate))
        {
            switch (policy.FateFile)
            {
                case FateFilePolicy.Doom:
                    doomed.Add(fate);
                    break;
                case FateFilePolicy.Spare:
                    doomed.Remove(fate);
                    break;
            }
        }
        if (own is not null && !policy.MarkOwnFile)
        {
            doomed.Remove(own);
        }
        foreach (var profile in documents)
        {
            bool die = doomed.Contains(profile);
            if (die && profile == own)
            {
                return true;
            }
            profile.SetBool(Fields.ProfileMarkedForDeath, die);
            player.SetProfileMarkStatusByID(profile.Id, die ? Desk.EPaperworkMarkType.Die : Desk.EPaperworkMarkType.Live);
            if (die)
            {
                desk.ApplyParameterConsequence(new ProfileDeathData(profile));
                player.ModifyStat(EStat.DEATH_DAILY, 1);
                carryover.AddDoomedProfile(profile.Id);
            }
            else
            {
                desk.ApplyParameterConsequence(new ProfileSpareData(profile));
                player.ModifyStat(EStat.SPARE_DAILY, 1);
                carryover.AddSparedProfile(profile.Id);
            }
        }
        return false;
    }

    private IEnumerable<NarrativeObject> ChooseDoomed(SimulationPolicy policy, List<NarrativeObject> documents)
    {
        // The own file never counts towards the task: a player who keeps it does not choose among it.
        var own = game.GrimReaperPaperworkProfile;
        var candidates = policy.MarkOwnFile ? documents : documents.Where(d => d != own).ToList();
        switch (policy.Marking)
        {
            case MarkingPolicy.SpareAll:
                return Array.Empty<NarrativeObject>();
            case MarkingPolicy.DoomAll:
                return candidates;
            case MarkingPolicy.Random:
                return candidates.Where(_ => random.Chance(0.5f)).ToList();
        }
        var task = game.GetCurrentDayTask();
        double asked = task?.GetNumber(Fields.TaskDeathCount) ?? 0;
        int count = asked >= 0 ? Math.Clamp((int)asked, 0, candidates.Count) : policy.Everyone switch
        {
            EveryonePolicy.Refuse => 0,
            EveryonePolicy.Half => candidates.Count / 2,
            _ => candidates.Count,
        };
        var req = new TaskRequirements(task);
        bool followsRequirements = policy.Marking is MarkingPolicy.Task or MarkingPolicy.World or MarkingPolicy.Balance;
        return candidates
            .Select(p => (Profile: p, Need: followsRequirements ? RequirementScore(req, p) : 0, Taste: Taste(policy, p), Tie: random.NextUInt()))
            .OrderByDescending(x => x.Need).ThenByDescending(x => x.Taste).ThenBy(x => x.Tie)
            .Take(count)
            .Select(x => x.Profile)
            .ToList();
    }

    /// <summary>How much a requirement of the task wants this person dead (positive) or spared (negative).</summary>
    private static int RequirementScore(TaskRequirements req, NarrativeObject p)
    {
        int occupation = p.GetInt(Fields.ProfileOccupationSelector);
        int age = DesktopManager.ParseAge(p.GetString(Fields.ProfileAgeValue));
        int score = 0;
        if (req.DeathOccupation.Amount > 0 && occupation == (int)req.DeathOccupation.Parameter) score++;
        if (req.DeathOlder.Amount > 0 && age <= (int)req.DeathOlder.Parameter) score++;
        if (req.DeathYounger.Amount > 0 && age >= (int)req.DeathYounger.Parameter) score++;
        if (req.SpareOccupation.Amount > 0 && occupation == (int)req.SpareOccupation.Parameter) score--;
        if (req.SpareOlder.Amount > 0 && age <= (int)req.SpareOlder.Parameter) score--;
        if (req.SpareYounger.Amount > 0 && age >= (int)req.SpareYounger.Parameter) score--;
        return score;
    }

    /// <summary>How much the policy would like this person dead: the higher, the sooner doomed.</summary>
    private double Taste(SimulationPolicy policy, NarrativeObject p)
    {
        var death = new ProfileDeathData(p);
        var spare = new ProfileSpareData(p);
        double Gain(string parameter) => parameter switch
        {
            WorldParameters.Ecology => death.Ecology - spare.Ecology,
            WorldParameters.Health => death.Health - spare.Health,
            WorldParameters.Peace => death.Peace - spare.Peace,
            _ => death.Prosperity - spare.Prosperity,
        };
        return policy.Marking switch
        {
            MarkingPolicy.Oldest => DesktopManager.ParseAge(p.GetString(Fields.ProfileAgeValue)),
            MarkingPolicy.Youngest => -DesktopManager.ParseAge(p.GetString(Fields.ProfileAgeValue)),
            MarkingPolicy.World => WorldParameters.Names.Sum(Gain),
            MarkingPolicy.Balance => WorldParameters.Names.Sum(n => Gain(n) * Weight(n)),
            MarkingPolicy.Favour => Gain(policy.Parameter),
            MarkingPolicy.Sacrifice => -Gain(policy.Parameter),
            _ => 0,
        };
    }

    /// <summary>How much a parameter matters to a player watching the globe: the lower it stands, the more.</summary>
    private double Weight(string parameter) =>
        Math.Clamp((400.0 - db.GetInt("rep." + parameter)) / 300.0, 0.25, 3.0);

    // --- The bar ---------------------------------------------------------------------------------------

    /// <summary>A weekend evening at the bar: the bartender first, then everybody present who will talk.</summary>
    private void VisitBar(int day, SimulationPolicy policy, RunLog run)
    {
        // The drink just served is forgotten on arrival, as the elevator does.
        db.SetText(CurrentDrink, "");
        run.LastDrink = "";
        if ((db.FindObject(BartenderDialogueOf(day)) ?? db.FindObject(BartenderDialogue)) is { } bartender)
        {
            Walk(bartender, policy, run, bar: true, bartender: true);
        }
        foreach (var (days, name, offSwitch) in Patrons)
        {
            if (Array.IndexOf(days, day) >= 0 && !db.GetBool(offSwitch) && db.FindObject(name) is { } patron)
            {
                Walk(patron, policy, run, bar: true, bartender: false);
            }
        }
    }

    // --- Dialogues -------------------------------------------------------------------------------------

    /// <summary>
    /// Walks a dialogue as the dialogue screen shows it: each line's stage directions run as it is
    /// shown, and where a line offers choices one is picked by the policy. Stops short of the end when
    /// the player is fired, since the game then restarts instead of ending the dialogue.
    /// </summary>
    private WalkEnd Walk(NarrativeObject d, SimulationPolicy policy, RunLog run, bool bar, bool bartender)
    {
        dialogue.bIsBartenderDialogue = bartender;
        if (bartender)
        {
            // A bartender's conversation starts with a fresh quiz question.
            db.SetInt("game.rng", random.Range(0, 13));
        }
        dialogue.StartDialogue(d, bar);
        var visits = new Dictionary<NarrativeObject, int>();
        for (int step = 0; dialogue.IsDialogueActive(); step++)
        {
            var line = dialogue.CurrentDialogueFragment;
            if (line is null || step >= MaxDialogueSteps)
            {
                run.Stuck.Add(d.Name + (line is null ? ": no line to show" : ": never ends"));
                dialogue.ClearDialogueData();
                return WalkEnd.Stuck;
            }
            dialogue.ProcessStageDirections(line.StageDirections);
            string drink = db.GetText(CurrentDrink);
            if (drink != run.LastDrink)
            {
                run.LastDrink = drink;
                if (drink.Length > 0)
                {
                    run.Drinks.Add(drink);
                }
            }
            if (db.GetBool(FiredFlag))
            {
                dialogue.ClearDialogueData();
                return WalkEnd.Fired;
            }
            NarrativeObject? choice = null;
            if (DialogueChoices.ChoiceSource(db, line) is { } source)
            {
                var shown = DialogueChoices.Visible(db, source);
                if (shown.Count == 0)
                {
                    run.Stuck.Add(d.Name + ": no choice after " + line.TextKey);
                    dialogue.ClearDialogueData();
                    return WalkEnd.Stuck;
                }
                int seen = visits.GetValueOrDefault(source) + 1;
                visits[source] = seen;
                choice = Pick(shown, policy, seen);
            }
            dialogue.ProceedDialogue(choice);
        }
        return WalkEnd.Ended;
    }

    private NarrativeObject Pick(IReadOnlyList<NarrativeObject> shown, SimulationPolicy policy, int visit)
    {
        var options = shown;
        if (policy.Plot != PlotPolicy.ByChoices)
        {
            bool Accepts(NarrativeObject c) =>
                c.OutputPins.Count > 0 && c.OutputPins[0].Script?.Source.Contains(PlotFlag + " = true", StringComparison.Ordinal) == true;
            if (shown.Any(Accepts))
            {
                var wanted = shown.Where(c => Accepts(c) == (policy.Plot == PlotPolicy.Accept)).ToList();
                if (wanted.Count > 0)
                {
                    options = wanted;
                }
            }
        }
        if (visit > MenuPatience)
        {
            return shown[^1];
        }
        return policy.Choices switch
        {
            ChoicePolicy.First => options[0],
            ChoicePolicy.Last => options[^1],
            _ => options[random.Range(0, options.Count)],
        };
    }

    public void Dispose()
    {
        var log = GameContext.Log;
        host.Engine.Dispose();
        boot.Dispose();
        GameContext.Log = log;
        try
        {
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    private enum WalkEnd
    {
        Ended,
        Fired,
        Stuck,
    }

    /// <summary>The evening's shopping: the day's shelf, cheapest first, each item bought while the money lasts.</summary>
    private void VisitShop(PlayerState player, RunLog run, int day)
    {
        if (ShopManager.instance is not { } shop)
        {
            return;
        }
        var offer = player.GetCurrentDayItems().Select(db.GetObject).OfType<NarrativeObject>().OrderBy(shop.GetPrice).ToList();
        foreach (var item in offer)
        {
            int price = shop.GetPrice(item);
            if (ShopManager.IsOwned(item) || !player.CanAfford(price))
            {
                continue;
            }
            save.AddItemDataToPlayer(item);
            player.ModifyMoney(-price);
            if (item == shop.EraserTemplate)
            {
                save.LocalCopyOfData.LatestFinishedPlayerState.IncrementEraserBuyCount();
            }
            player.RemoveCurrentDayItem(item.Id);
            run.Bought.Add(item.Name);
            if (run.FirstPurchaseDay == 0)
            {
                run.FirstPurchaseDay = day;
            }
        }
    }

    /// <summary>What happened during one run besides the world's numbers.</summary>
    private sealed class RunLog
    {
        public readonly List<string> Bought = new();
        public int FirstPurchaseDay;
        public readonly List<string> Drinks = new();
        public readonly List<string> Stuck = new();
        public string LastDrink = "";
    }
}
