/*
 * Drives a dialogue from its first line to its end over the graph of the narrative database. The
 * start routines show the screen, wait for its fades and call StartDialogue; after that,
 * ProceedDialogue advances one step per call from CurrentDialogueFragment until no line or hub
 * follows. Walking has side effects, because the pins passed on the way run instructions that
 * change variables later conditions read. EndDialogueInstantly then settles pay, firing and the
 * run's end, picks the next scene and clears the dialogue state last, since the earlier steps
 * depend on it. InitManager must have resolved the speakers before they can be recognised.
 */
using System.Collections;
using System.Globalization;
using Gravemint.Audio;
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Frontend;
using Gravemint.Online;
using Gravemint.Narrative;
using Gravemint.Platform.Routines;
using Gravemint.State;

namespace Gravemint.Narrative;

/// <summary>
/// Walks the dialogues of the narrative database one step at a time, runs the commands in the lines'
/// stage directions, and when a dialogue ends pays the day's salary, handles being fired and the end of
/// the run, and tells the dialogue screen where to go next.
/// </summary>
public sealed class DialogueManager : ManagerBase<DialogueManager>
{
    public const int Salary = 300;
    public const int RaisedSalary = 400;
    public const int SalaryBonus = 400;
    public const int DeviationPenalty = 100;

    // Speaker references (scene settings: technical names of entities).
    public string YouRef = "";
    public string FateRef = "";
    public string FatePhoneRef = "";
    public string CatRef = "";
    public string ConscienceRef = "";
    public string ShopkeeperRef = "";
    public string CatToyRef = "";
    public string BartenderEntityRef = "";
    public string PlantGrimEntityRef = "";
    public string AggressiveGrimEntityRef = "";
    public string NihilistGrimEntityRef = "";
    public string AnxietyGrimEntityRef = "";
    public string ArchivistEntityRef = "";
    public string JanitorEntityRef = "";

    /// <summary>
    /// Filled by InitManager from the references above; null when the reference is empty or there
    /// is no database. Speakers are compared with these by object identity.
    /// </summary>
    public NarrativeObject? YouEntity;
    public NarrativeObject? FateEntity;
    public NarrativeObject? FatePhoneEntity;
    public NarrativeObject? CatEntity;
    public NarrativeObject? ConscienceEntity;
    public NarrativeObject? ShopkeeperEntity;
    public NarrativeObject? CatToyEntity;
    public NarrativeObject? BartenderEntity;
    public NarrativeObject? PlantGrimEntity;
    public NarrativeObject? AggressiveGrimEntity;
    public NarrativeObject? NihilistGrimEntity;
    public NarrativeObject? AnxietyGrimEntity;
    public NarrativeObject? ArchivistEntity;
    public NarrativeObject? JanitorEntity;

    /// <summary>The item granted by the "AddRa" command (a technical name).</summary>
    public string RaVisualTemplateRef = "";

    public EDialoguePartner DialoguePartner = EDialoguePartner.Fate;

    /// <summary>The drinks of the bar, from the database.</summary>
    public readonly List<NarrativeObject> Drinks = new();

    /// <summary>
    /// Doubles as the "dialogue active" state: IsDialogueActive is true exactly while this is set.
    /// </summary>
    public NarrativeObject? CurrentDialogue;
    /// <summary>
    /// The line the next step starts from. It stays on the line while a hub's choices are shown,
    /// and becomes the picked choice once one is taken.
    /// </summary>
    public NarrativeObject? CurrentDialogueFragment;
    /// <summary>
    /// Set for a dialogue held at the bar. It sends the player back there afterwards, and either
    /// this or the bartender flag stops the salary.
    /// </summary>
    public bool bIsBarDialogue;
    public bool bIsBartenderDialogue;

    /// <summary>Spirits by the drink names that award them.</summary>
    private static readonly Dictionary<string, ECustomName> Spirits = new(StringComparer.Ordinal)
    {
        ["beepsandboops"] = ECustomName.BeepsAndBoops,
        ["gravemint"] = ECustomName.Gravemint,
        ["bloodandguts"] = ECustomName.BloodAndGuts,
        ["sugarandspice"] = ECustomName.SugarAndSpice,
        ["rainbowsandpuppies"] = ECustomName.RainbowsAndPuppies,
    };

    /// <summary>
    /// For steps that cannot work without a database. InitManager, PaySalary and PayBonusAndBackpay
    /// read GameContext.Database themselves because they accept null.
    /// </summary>
    private static NarrativeDatabase Db => GameContext.Database!;

    public override void InitManager()
    {
        base.InitManager();
        var db = GameContext.Database;
        NarrativeObject? Entity(string reference) =>
            db is null || string.IsNullOrEmpty(reference) ? null : db.Resolve(reference, Templates.Entity);
        YouEntity = Entity(YouRef);
        FateEntity = Entity(FateRef);
        FatePhoneEntity = Entity(FatePhoneRef);
        CatEntity = Entity(CatRef);
        ConscienceEntity = Entity(ConscienceRef);
        ShopkeeperEntity = Entity(ShopkeeperRef);
        CatToyEntity = Entity(CatToyRef);
        BartenderEntity = Entity(BartenderEntityRef);
        PlantGrimEntity = Entity(PlantGrimEntityRef);
        AggressiveGrimEntity = Entity(AggressiveGrimEntityRef);
        NihilistGrimEntity = Entity(NihilistGrimEntityRef);
        AnxietyGrimEntity = Entity(AnxietyGrimEntityRef);
        ArchivistEntity = Entity(ArchivistEntityRef);
        JanitorEntity = Entity(JanitorEntityRef);
        // Emptied first so that a second InitManager does not list the drinks twice.
        Drinks.Clear();
        if (db is not null)
        {
            Drinks.AddRange(db.GetObjectsOfTemplate(Templates.Drink));
        }
    }

    // --- Starting --------------------------------------------------------------------------------

    public void StartIntro() => StartRoutine(IntroRoutine());

    public void StartDayEndDialogue() => StartRoutine(DayEndRoutine());

    public void StartBarDialogue(NarrativeObject dialogue, bool isBartenderDialogue)
    {
        // Both flags are set before the routine starts, so IsBarDialogue already answers true
        // while the screen fades in.
        bIsBartenderDialogue = isBartenderDialogue;
        if (isBartenderDialogue)
        {
            Bar.instance?.ResetQuiz();
        }
        bIsBarDialogue = true;
        StartRoutine(BarRoutine(dialogue));
    }

    /// <summary>
    /// Differs from the other starts: it waits 0.75 seconds instead of fading in the background,
    /// then fades in the speaker. Without a screen the wait still happens.
    /// </summary>
    private IEnumerator IntroRoutine()
    {
        var intro = GameManager.instance?.GetIntroDialogue();
        if (intro is null)
        {
            GameContext.Log.Error("No intro dialogue to start");
            yield break;
        }
        var screen = DialogueScreen.instance;
        screen?.ShowDialogueScreen(intro);
        yield return new WaitSeconds(0.75f);
        if (screen is not null)
        {
            yield return screen.StartFadeInSpeaker(1.0f);
        }
        StartDialogue(intro, false);
    }

    private IEnumerator DayEndRoutine()
    {
        var dialogue = GameManager.instance?.GetCurrentDayDialogue();
        if (dialogue is null)
        {
            GameContext.Log.Error("No end-of-day dialogue for the current day");
            yield break;
        }
        yield return ShowThenStart(dialogue, false);
    }

    private IEnumerator BarRoutine(NarrativeObject dialogue) => ShowThenStart(dialogue, true);

    /// <summary>
    /// The two one-second fades run one after the other, and the first line is set only when both
    /// are over. The buttons are hidden before that, so nothing can be picked before the dialogue
    /// has begun. Without a screen the dialogue starts at once.
    /// </summary>
    private IEnumerator ShowThenStart(NarrativeObject dialogue, bool bar)
    {
        var screen = DialogueScreen.instance;
        if (screen is not null)
        {
            screen.ShowDialogueScreen(dialogue);
            screen.HideContinueButton();
            screen.HideChoiceButtons();
            yield return screen.StartFadeInBackground(1.0f);
            yield return screen.StartFadeInSpeaker(1.0f);
        }
        StartDialogue(dialogue, bar);
    }

    public void StartDialogue(NarrativeObject dialogue, bool isBarDialogue)
    {
        Node.Engine?.Backends.Input.SetCursorVisible(true);
        CurrentDialogue = dialogue;
        // Null when the dialogue does not begin with a line. The screen is then not updated, and
        // the next ProceedDialogue ends the dialogue.
        CurrentDialogueFragment = GetStartFragmentForDialogue(dialogue);
        AudioManager.instance?.UpdateMusicVolume();
        if (CurrentDialogueFragment is not null)
        {
            DialogueScreen.instance?.UpdateFromDialogueFragment(CurrentDialogueFragment);
        }
        bIsBarDialogue = isBarDialogue;
    }

    /// <summary>Sets who leads the dialogue from its start fragment's speaker.</summary>
    public void PostInitDialogueScreen(NarrativeObject dialogue)
    {
        var speaker = GetStartFragmentForDialogue(dialogue)?.Speaker;
        if (speaker is null)
        {
            return;
        }
        // Fate in person and Fate on the phone count as the same partner. A speaker that matches
        // none of these leaves DialoguePartner as it was.
        if (Same(speaker, FateEntity) || Same(speaker, FatePhoneEntity)) DialoguePartner = EDialoguePartner.Fate;
        else if (Same(speaker, CatEntity)) DialoguePartner = EDialoguePartner.Cat;
        else if (Same(speaker, ShopkeeperEntity)) DialoguePartner = EDialoguePartner.Shopkeeper;
        else if (Same(speaker, ArchivistEntity)) DialoguePartner = EDialoguePartner.Archivist;
        else if (Same(speaker, JanitorEntity)) DialoguePartner = EDialoguePartner.Janitor;
        else if (Same(speaker, ConscienceEntity)) DialoguePartner = EDialoguePartner.Conscience;
        else if (Same(speaker, BartenderEntity)) DialoguePartner = EDialoguePartner.Bartender;
        else if (Same(speaker, PlantGrimEntity)) DialoguePartner = EDialoguePartner.GrimPlant;
        else if (Same(speaker, AggressiveGrimEntity)) DialoguePartner = EDialoguePartner.GrimBastard;
        else if (Same(speaker, AnxietyGrimEntity)) DialoguePartner = EDialoguePartner.GrimAnxiety;
        else if (Same(speaker, NihilistGrimEntity)) DialoguePartner = EDialoguePartner.GrimNihilist;
        // Replaces the value given to StartBarDialogue when it runs after it: from here on the
        // first line's speaker decides.
        bIsBartenderDialogue = Same(speaker, BartenderEntity);
    }

    /// <summary>
    /// Null matches nothing, not even null, so a line without a speaker is not taken for an entity
    /// that failed to resolve.
    /// </summary>
    private static bool Same(NarrativeObject? a, NarrativeObject? b) => a is not null && ReferenceEquals(a, b);

    // --- Walking ------------------------------------------------------------------------------------

    /// <summary>
    /// The first line of a dialogue: behind its input pin, through any condition nodes (running the
    /// taken pins' instructions) and jumps. Its own output-pin instruction runs unless the bartender speaks it.
    /// </summary>
    public NarrativeObject? GetStartFragmentForDialogue(NarrativeObject dialogue)
    {
        var element = FirstTarget(dialogue.InputPins.Count > 0 ? dialogue.InputPins[0] : null);
        // Each round takes one condition. A jump behind the taken pin is replaced by its target,
        // so a jump to another condition keeps the loop going, and a jump to a line ends it. A
        // jump directly behind the dialogue's input pin is not followed and ends in the error
        // below.
        while (element is not null && element.Kind == NarrativeKind.Condition)
        {
            var pin = TakeBranch(element);
            Db.RunOutputPin(pin);
            element = FirstTarget(pin);
            if (element is not null && element.Kind == NarrativeKind.Jump)
            {
                element = element.JumpTarget;
            }
        }
        if (element is null || element.Kind != NarrativeKind.DialogueFragment)
        {
            GameContext.Log.Error("Dialogue " + dialogue.Name + " (" + dialogue.Source + ") does not begin with a line");
            return null;
        }
        // The bartender's opening instruction is held back until ProceedDialogue leaves the line.
        if (!Same(element.Speaker, BartenderEntity))
        {
            Db.RunOutputPin(OutputPin(element));
        }
        return element;
    }

    /// <summary>
    /// The line or hub after <paramref name="fragment"/>: through condition nodes (each taken pin's
    /// instruction runs) and one jump. A jump straight after the fragment to a condition node is not
    /// followed. The result's output-pin instruction runs before it is returned.
    /// </summary>
    public NarrativeObject? GetNextDialogueElementFromFragment(NarrativeObject fragment)
    {
        var target = FirstTarget(OutputPin(fragment));
        if (target is null)
        {
            return null;
        }
        // Only a jump that leads to another condition is followed inside the loop. For example,
        // condition, jump, condition, line is walked to the line, while a jump to a line or hub
        // leaves the loop and is resolved by the next step.
        while (target is not null && target.Kind == NarrativeKind.Condition)
        {
            var pin = TakeBranch(target);
            Db.RunOutputPin(pin);
            target = FirstTarget(pin);
            if (target is not null && target.Kind == NarrativeKind.Jump && target.JumpTarget?.Kind == NarrativeKind.Condition)
            {
                target = target.JumpTarget;
            }
        }
        // One jump is resolved here and no more: a jump that leads to a second jump, or straight
        // from the fragment to a condition, gives null below, which ends the dialogue.
        if (target is not null && target.Kind == NarrativeKind.Jump)
        {
            target = target.JumpTarget;
        }
        var result = target is not null && target.Kind is NarrativeKind.DialogueFragment or NarrativeKind.Hub ? target : null;
        if (result is not null)
        {
            // Runs on arrival, before the screen shows the result, so conditions on a hub's
            // choices already see the new values.
            Db.RunOutputPin(OutputPin(result));
        }
        return result;
    }

    /// <summary>
    /// Output pin 0 is the true branch and pin 1 the false one. A condition lacking the needed pin
    /// gives null, which FirstTarget turns into "nothing follows".
    /// </summary>
    private FlowPin? TakeBranch(NarrativeObject condition)
    {
        int branch = Db.EvaluateConditionNode(condition) ? 0 : 1;
        return branch < condition.OutputPins.Count ? condition.OutputPins[branch] : null;
    }

    private static FlowPin? OutputPin(NarrativeObject element) => element.OutputPins.Count > 0 ? element.OutputPins[0] : null;

    /// <summary>
    /// Follows only the first connection. Where a line branches to several choices, the picked one
    /// has to come in through ProceedDialogue.
    /// </summary>
    private static NarrativeObject? FirstTarget(FlowPin? pin) => pin is { Connections.Count: > 0 } ? pin.Connections[0].Target : null;

    public void ProceedCurrentDialogue(NarrativeObject? choice) => ProceedDialogue(choice);

    /// <summary>One step: leave the current line (or take the picked choice) and show what comes next, or end.</summary>
    public void ProceedDialogue(NarrativeObject? choiceFragment)
    {
        // No line to leave, as when the start fragment was not found, so the dialogue closes with
        // the usual pay and scene change.
        if (CurrentDialogueFragment is null)
        {
            EndDialogueInstantly();
            return;
        }
        // The order matters: first the instruction of the line being left, then that of the
        // choice, and only then the search for the next element, whose conditions must see what
        // both have set.
        Db.RunOutputPin(OutputPin(CurrentDialogueFragment));
        if (choiceFragment is not null)
        {
            // The choice becomes the current fragment so that the search continues behind it. It
            // is not sent to the screen as a line, which is why its stage directions are run here.
            CurrentDialogueFragment = choiceFragment;
            Db.RunOutputPin(OutputPin(choiceFragment));
            ProcessStageDirections(choiceFragment.StageDirections);
        }
        var next = GetNextDialogueElementFromFragment(CurrentDialogueFragment);
        // Checked after the step's instructions have run, so the variables they set are in place.
        if (SaveManager.GetCurrentPlayerState()?.GetCurrentDayIndex() == 21)
        {
            IntroController.instance?.CheckCustomNameBooleans();
        }
        if (next is null)
        {
            EndDialogueInstantly();
        }
        else if (next.Kind == NarrativeKind.DialogueFragment)
        {
            CurrentDialogueFragment = next;
            DialogueScreen.instance?.UpdateFromDialogueFragment(next);
        }
        else
        {
            // The screen is given the line (or choice) before the hub, not the hub itself.
            // CurrentDialogueFragment stays there until the picked choice arrives in the next
            // ProceedDialogue.
            DialogueScreen.instance?.UpdateFromHub(CurrentDialogueFragment);
        }
    }

    // --- Stage directions -------------------------------------------------------------------------------

    /// <summary>
    /// Runs the commands of a line's stage directions: entries separated by ";", each "Command(argument)".
    /// Entries with a "-" are voice clips, played by the screen.
    /// </summary>
    public void ProcessStageDirections(string text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains('('))
        {
            return;
        }
        foreach (string entry in text.Split(';'))
        {
            // Tested before the entry is parsed, so a dash inside the brackets also makes it a
            // voice clip: "Spend(-5)" is skipped, not run.
            if (entry.Contains('-'))
            {
                continue;
            }
            int open = entry.IndexOf('(');
            if (open < 0)
            {
                continue;
            }
            string command = entry[..open].Trim();
            int close = entry.IndexOf(')', open + 1);
            // The argument ends at the first ")" or, if there is none, at the end of the entry. "
            // Spend( 50 )" and "Spend(50" both give the command "Spend" with the argument "50".
            string argument = (close < 0 ? entry[(open + 1)..] : entry[(open + 1)..close]).Trim();
            RunCommand(command, argument);
        }
    }

    /// <summary>
    /// Command names are case-sensitive, and an unknown one is ignored without a log entry. Player
    /// and carryover state may be null; the parts that need them are then skipped.
    /// </summary>
    private void RunCommand(string command, string argument)
    {
        var player = SaveManager.GetCurrentPlayerState();
        var carryover = SaveManager.GetCurrentCarryoverPlayerState();
        switch (command)
        {
            case "Spend":
                // The argument is the cost as a positive number: "Spend(50)" changes the money by
                // -50. Text that is not a whole number changes nothing.
                if (!int.TryParse(argument, NumberStyles.Integer, CultureInfo.InvariantCulture, out int amount))
                {
                    GameContext.Log.Error("Spend needs a whole number, got '" + argument + "'");
                    return;
                }
                player?.ModifyMoney(-amount);
                MoneyNotification.instance?.ShowMoneyNotification(-amount);
                break;
            case "ShowDrink":
                // The argument must equal a drink's display name exactly. An unknown name returns
                // before the spirit, the player or the variables are touched.
                var drink = GetDrinkByName(argument);
                if (drink is null)
                {
                    GameContext.Log.Error("ERROR DRINK NOT FOUND: " + argument);
                    return;
                }
                if (drink.HasPreview)
                {
                    DialogueScreen.instance?.FadeInDrink(1.0f, drink.Preview);
                }
                // The same argument is looked up as a key of Spirits, so only a drink whose
                // display name equals a key there awards one. The Contains test keeps a spirit
                // from being added twice.
                if (Spirits.TryGetValue(argument, out var spirit) && carryover is not null && !carryover.OwnedSpirits.Contains(spirit))
                {
                    carryover.OwnedSpirits.Add(spirit);
                }
                if (player is not null)
                {
                    player.CurrentDrink = argument;
                }
                carryover?.AddDrinkDrank(argument);
                // Mirrors the drink into a narrative variable, which is set even without a player
                // state.
                Db.SetText("bar.current_drink", argument);
                break;
            case "RemoveDrink":
                AudioManager.instance?.PlayOneShotEffect(Bar.instance?.Slosh ?? "", 1f);
                DialogueScreen.instance?.FadeOutDrink(0.75f);
                break;
            case "AddRa":
                if (Db.Resolve(RaVisualTemplateRef, Templates.Item) is { } ra)
                {
                    SaveManager.instance?.AddItemDataToPlayer(ra);
                }
                // Set whether or not the item could be resolved, so the story goes on as if it had
                // been given.
                Db.SetBool("inventory.ra", true);
                SaveManager.instance?.MarkSavegameDirty();
                break;
            case "NeedsNewRNG":
                // Stores the bar's next quiz number in a variable for the dialogue to read; 0 when
                // there is no bar.
                Db.SetInt("game.rng", Bar.instance?.PullQuizRNG() ?? 0);
                break;
        }
    }

    // --- Ending --------------------------------------------------------------------------------------

    public void EndDialogueInstantly()
    {
        var player = SaveManager.GetCurrentPlayerState();
        var carryover = SaveManager.GetCurrentCarryoverPlayerState();
        // True for either flag. Music and bar setup below depend on bIsBarDialogue alone, while
        // the salary notification, the run's end and the end of the day are skipped for both.
        bool bar = bIsBarDialogue || bIsBartenderDialogue;
        if (bIsBarDialogue)
        {
            AudioManager.instance?.SwitchMusicToBar();
            Bar.instance?.InitBar();
        }
        if (carryover is not null)
        {
            // Or-ing means a story once told stays told in the carryover state, even after the
            // narrative variable has been reset.
            carryover.MortimerBarStory1Told |= Db.GetBool("bar.mortimer_story_1_told");
            carryover.MortimerBarStory2Told |= Db.GetBool("bar.mortimer_story_2_told");
            carryover.MortimerBarStory3Told |= Db.GetBool("bar.mortimer_story_3_told");
            carryover.MortimerBarStory4Told |= Db.GetBool("bar.mortimer_story_4_told");
            carryover.MortimerBarStory5Told |= Db.GetBool("bar.mortimer_story_5_told");
        }

        // Compares the dialogue object itself, so it has to happen before ClearDialogueData sets
        // it to null. The intro pays nothing and leads to the desktop.
        bool isIntro = CurrentDialogue is not null && ReferenceEquals(CurrentDialogue, GameManager.instance?.GetIntroDialogue());
        var target = EScene.Desktop;
        int salary = 0;
        bool fired = false;
        if (!isIntro)
        {
            // Paid before the firing is looked at, so a fired player's money is changed as well,
            // though no notification shows it.
            salary = PaySalary();
            fired = Db.GetBool("game.game_over_fired");
            if (fired)
            {
                HandleFired(carryover);
            }
        }
        if (!isIntro && !fired)
        {
            // The money is paid before the notification is considered, so it arrives even when
            // SalaryOn is off. A salary of 300 with a pending bonus of 400 is shown as 700.
            int shown = salary + PayBonusAndBackpay();
            if (Db.GetBool(GlobalVars.SalaryOn) && !bar)
            {
                MoneyNotification.instance?.ShowMoneyNotification(shown);
            }
            // True from day index 27 on: index 26 gives 27, which is not above 27, and index 27
            // gives 28.
            if (player is not null && player.GetCurrentDayIndex() + 1 > 27 && !bar)
            {
                UnlockEndingAchievement();
                if (Db.GetBool("game.finished"))
                {
                    carryover?.SetGameFinishedOnceProperly(true);
                }
                carryover?.SetGameFinished(true);
            }
            // Must follow the block above, because ChooseTarget reads the finished flag set there:
            // on the last day it leads to the comic instead of the elevator.
            target = ChooseTarget(carryover);
        }

        if (!fired)
        {
            // A game over restarts the world instead of switching scenes.
            DialogueScreen.instance?.NotifyEndDialogue(target);
        }

        if (isIntro)
        {
            player?.SetIntroDone(true);
            DesktopManager.instance?.StartDay(false);
        }
        else if (!bar)
        {
            // The end of a working day: the elevator's office button is switched off and the day
            // marked done. Dialogues at the bar leave the day open.
            Elevator.instance?.GetElevatorButtonBySceneType(EScene.Office)?.ToggleEnable(false);
            player?.SetDayDone(true);
        }
        // Comes after the last use of the bar flags and before the volume update, mirroring
        // StartDialogue, so that the update sees whether a dialogue is active.
        ClearDialogueData();
        AudioManager.instance?.UpdateMusicVolume();
    }

    /// <summary>Where the screen goes after a dialogue that is not the intro.</summary>
    private EScene ChooseTarget(CarryoverPlayerState? carryover)
    {
        // A bar dialogue returns to the bar whether or not the game is finished. Otherwise an
        // unfinished game goes to the elevator, and a finished one to the comic unless the
        // bartender led the dialogue. A missing carryover state counts as unfinished.
        bool finished = carryover?.HasGameFinished() ?? false;
        if (!finished && !bIsBarDialogue)
        {
            return EScene.Elevator;
        }
        if (bIsBarDialogue)
        {
            if (bIsBartenderDialogue)
            {
                Db.SetBool(GlobalVars.VisageChanged, false);
            }
            return EScene.Bar;
        }
        return bIsBartenderDialogue ? EScene.Elevator : EScene.Comic;
    }

    private void HandleFired(CarryoverPlayerState? carryover)
    {
        carryover?.SetGameStarted(false);
        // A player who has finished the game before keeps the narrative variables and loses only
        // the fired flag; left set, it would fire them again at the next dialogue's end. Otherwise
        // the variables are reset. Both happen before the save and the restart.
        if (carryover is not null && (carryover.HasGameFinishedOnce() || carryover.HasGameFinishedOnceProperly()))
        {
            Db.SetBool("game.game_over_fired", false);
        }
        else
        {
            GameManager.instance?.ResetGlobalVariables();
        }
        SaveManager.instance?.ForceSave(false);
        GameManager.instance?.RestartGame(false);
    }

    /// <summary>The first matching personal ending's achievement, on the last days of the run.</summary>
    private void UnlockEndingAchievement()
    {
        // One evil trigger is enough. The tests below run from most to least specific and the
        // first match wins: a finished game with an evil trigger and the extreme day fourteen
        // gives TheGreatDying, not IllBeBack. Ouroboros is left for a finished game that matched
        // nothing earlier.
        bool anyEvil = Db.GetBool(GlobalVars.EvilEcologyTrigger) || Db.GetBool(GlobalVars.EvilHealthTrigger)
            || Db.GetBool(GlobalVars.EvilPeaceTrigger) || Db.GetBool(GlobalVars.EvilProsperityTrigger);
        string? achievement = null;
        if (Db.GetBool("game.subplot_finale_activated") && !Db.GetBool("profile.fate_spared"))
        {
            achievement = AchievementManager.LongLiveTheKing;
        }
        else if (Db.GetBool("day.fourteen_got_extreme") && anyEvil)
        {
            achievement = AchievementManager.TheGreatDying;
        }
        else if (Db.GetBool("game.finished") && anyEvil)
        {
            achievement = AchievementManager.IllBeBack;
        }
        else if (Db.GetBool("game.finished"))
        {
            achievement = AchievementManager.Ouroboros;
        }
        if (achievement is not null)
        {
            AchievementManager.instance?.UnlockAchievement(achievement);
        }
    }

    /// <summary>
    /// The day's pay at the end of the boss's dialogue: 300, or 400 after a raise, lowered by 100 for each
    /// requirement of the task missed and never below 0; nothing when the task was not met or at the bar.
    /// Returns the amount paid.
    /// </summary>
    public int PaySalary()
    {
        var db = GameContext.Database;
        // A missing GameManager also means no pay, since only an explicit true passes.
        if (db is null || bIsBarDialogue || bIsBartenderDialogue || GameManager.instance?.ShouldGetPaid() != true)
        {
            return 0;
        }
        int salary = db.GetBool("game.got_salary_raise") ? RaisedSalary : Salary;
        int deviations = SaveManager.GetCurrentCarryoverPlayerState()?.GetTaskDeviationCounter() ?? 0;
        if (deviations > 0)
        {
            // With a raise and two deviations the pay is 400 - 200 = 200. Without one, four
            // deviations would give -100, which is raised to 0, so missed requirements never take
            // money the player already has.
            salary = Math.Max(0, salary - DeviationPenalty * deviations);
        }
        SaveManager.GetCurrentPlayerState()?.ModifyMoney(salary);
        return salary;
    }

    /// <summary>A pending bonus and any backpay, paid after the salary; returns the amount to show in addition.</summary>
    public int PayBonusAndBackpay()
    {
        var db = GameContext.Database;
        var player = SaveManager.GetCurrentPlayerState();
        // Returns before the pending flag is cleared, so a bonus that cannot be paid yet is kept
        // for a later call.
        if (db is null || player is null)
        {
            return 0;
        }
        int shown = 0;
        if (db.GetBool("game.salary_bonus_pending"))
        {
            // Cleared along with the payment so that the bonus is paid once.
            db.SetBool("game.salary_bonus_pending", false);
            player.ModifyMoney(SalaryBonus);
            shown += SalaryBonus;
        }
        if (db.GetBool(GlobalVars.Backpay))
        {
            // Read before ReleaseBackpay, so the amount shown is the one that stood before the
            // release.
            shown += db.GetInt(GlobalVars.BackpayAmount);
            player.ReleaseBackpay();
        }
        return shown;
    }

    // --- Queries ----------------------------------------------------------------------------------------

    public bool IsDialogueActive() => CurrentDialogue is not null;

    /// <summary>
    /// Broader than the field of the same name: a bartender's dialogue counts even when
    /// bIsBarDialogue is false.
    /// </summary>
    public bool IsBarDialogue() => bIsBarDialogue || bIsBartenderDialogue;

    public bool IsBartenderDialogue() => bIsBartenderDialogue;

    /// <summary>
    /// DialoguePartner and CurrentDialogueFragment keep their last values; StartDialogue sets the
    /// fragment anew.
    /// </summary>
    public void ClearDialogueData()
    {
        CurrentDialogue = null;
        bIsBarDialogue = false;
        bIsBartenderDialogue = false;
    }

    /// <summary>The first drink whose display name is exactly <paramref name="name"/>.</summary>
    public NarrativeObject? GetDrinkByName(string name)
    {
        // With two drinks of the same name the one earlier in the database's order is returned.
        // The comparison is case-sensitive, and a miss is logged here before null is returned.
        foreach (var drink in Drinks)
        {
            if (drink.DisplayName == name)
            {
                return drink;
            }
        }
        GameContext.Log.Error("Drink not found! Name: " + name);
        return null;
    }
}
