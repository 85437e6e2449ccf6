using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.State;

namespace Gravemint.Core;

/// <summary>
/// Plays whole runs of the content through the day cycle's rules without drawing anything: each day
/// the people are rolled, every document is marked by a policy, the day is finished, the office pays
/// the salary and the next day begins. Writers use it to balance the content.
/// </summary>
/// <remarks>
/// The dialogues themselves are not walked, so choices made in them (and their instructions) play no
/// part; everything the desk and the day's end decide does.
/// </remarks>
public sealed class RunSimulator : IDisposable
{
    /// <summary>A run lasts at most the 28 days of a contract, whatever the content's chain of days says.</summary>
    public const int MaxDays = 28;

    private readonly HeadlessHost host;
    private readonly NarrativeDatabase db;
    private readonly GameRandom random;
    private readonly SaveManager save;
    private readonly GameManager game;
    private readonly DesktopManager desk;
    private readonly ProfileManager profiles;
    private readonly DialogueManager dialogue;
    private bool firstRun = true;

    private readonly GameBoot boot;
    private readonly string dataDir;

    /// <summary>
    /// Boots the game headless on <paramref name="db"/> with the managers of <paramref name="worldSettings"/>
    /// and nothing after the boot scene (no menu, no building), on a data folder of its own that is removed
    /// again: the simulator never touches a player's saves.
    /// </summary>
    public RunSimulator(NarrativeDatabase db, SceneSettings worldSettings, int seed)
    {
        this.db = db;
        dataDir = Path.Combine(Path.GetTempPath(), "gravemint-simulate-" + Guid.NewGuid().ToString("N"));
        var folders = new Platform.Storage.DataFolders(dataDir, Path.Combine(dataDir, "cache"), AppContext.BaseDirectory);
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
        game.StartStory();
        // The generators are checked once; later runs only refill the pools.
        profiles.BuildPools(checkGenerators: firstRun);
        firstRun = false;
        var player = save.LocalCopyOfData.CurrentPlayerState;
        var carryover = save.LocalCopyOfData.LatestFinishedPlayerState;
        player.SetSpawnCounter(random.Range(10, 100));
        player.SetIntroDone(true);

        int days = 0;
        while (game.GetCurrentDay() is not null && days < Math.Min(Days, MaxDays))
        {
            desk.StartDay(false);
            MarkDocuments(policy, player, carryover);
            desk.FinishDay();
            dialogue.PaySalary();
            dialogue.PayBonusAndBackpay();
            player.SetDayDone(true);
            days++;
            player.IncrementDayIndex();
        }

        var evil = new List<string>();
        foreach (var (name, variable) in new[]
        {
            ("ecology", GlobalVars.EvilEcologyTrigger), ("health", GlobalVars.EvilHealthTrigger),
            ("peace", GlobalVars.EvilPeaceTrigger), ("prosperity", GlobalVars.EvilProsperityTrigger),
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
            evil, db.GetBool("game.finished"));
    }

    /// <summary>Marks every document of the day as the desk would on a confirmed mark.</summary>
    private void MarkDocuments(SimulationPolicy policy, PlayerState player, CarryoverPlayerState carryover)
    {
        var documents = desk.GetProfiles().ToList();
        var doomed = new HashSet<NarrativeObject>();
        switch (policy)
        {
            case SimulationPolicy.DoomAll:
                doomed.UnionWith(documents);
                break;
            case SimulationPolicy.Random:
                doomed.UnionWith(documents.Where(_ => random.Chance(0.5f)));
                break;
            case SimulationPolicy.Task:
                doomed.UnionWith(ChooseForTask(documents));
                break;
        }
        foreach (var profile in documents)
        {
            bool die = doomed.Contains(profile);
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
    }

    /// <summary>
    /// The task's number of deaths, preferring people a death requirement asks for and keeping those a
    /// spare requirement asks for; ties are broken at random.
    /// </summary>
    private IEnumerable<NarrativeObject> ChooseForTask(List<NarrativeObject> documents)
    {
        var task = game.GetCurrentDayTask();
        int asked = (int)(task?.GetNumber(Fields.TaskDeathCount) ?? 0);
        var req = new TaskRequirements(task);
        int Score(NarrativeObject p)
        {
            int occupation = p.GetInt(Fields.ProfileOccupationSelector);
            int age = DesktopManager.ParseAge(p.GetString(Fields.ProfileAgeValue));
            int score = 0;
            if (req.DeathOccupation.Amount > 0 && occupation == (int)req.DeathOccupation.Parameter) score += 10;
            if (req.DeathOlder.Amount > 0 && age <= (int)req.DeathOlder.Parameter) score += 10;
            if (req.DeathYounger.Amount > 0 && age >= (int)req.DeathYounger.Parameter) score += 10;
            if (req.SpareOccupation.Amount > 0 && occupation == (int)req.SpareOccupation.Parameter) score -= 10;
            if (req.SpareOlder.Amount > 0 && age <= (int)req.SpareOlder.Parameter) score -= 10;
            if (req.SpareYounger.Amount > 0 && age >= (int)req.SpareYounger.Parameter) score -= 10;
            return score;
        }
        return documents
            .Select(p => (Profile: p, Score: Score(p), Tie: random.NextUInt()))
            .OrderByDescending(x => x.Score).ThenBy(x => x.Tie)
            .Take(Math.Clamp(asked, 0, documents.Count))
            .Select(x => x.Profile)
            .ToList();
    }

    public void Dispose()
    {
        var log = GameContext.Log;
        host.Engine.Dispose();
        boot.Dispose();
        GameContext.Log = log;
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
