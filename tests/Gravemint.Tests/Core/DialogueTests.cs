/*
 * Plays authored dialogues through the dialogue manager and checks their side effects: variables,
 * money, drinks, achievements and the move to the next stage of the game. World builds the content
 * and prepares the manager, and Walk then steps through a dialogue to its end, answering choices
 * on the way. Ending a dialogue is where the larger effects happen, and they differ for the intro,
 * the end-of-day talk and the bar. The last two tests cover the screen instead, namely how it
 * prepares a line and skips a fade.
 */
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Online;
using Gravemint.State;

namespace Gravemint.Tests.Core;

[Collection(GameCollection.Name)]
public class DialogueTests
{
    /// <summary>
    /// A line's text key is its dialogue's name plus its # tag, such as fate_one.a. A do under a
    /// line belongs to its output pin, a when decides whether a choice is offered, and text in
    /// parentheses holds stage directions. Tests refer to these keys and amounts directly, so
    /// changing them here changes the expected results.
    /// </summary>
    private const string Dialogues = """
        fragment master "Run"
          children: intro
          -> day_one

        dialogue intro
          FATE: Welcome, number [SPAWN_COUNTER]. #a
          YOU: Thanks. #b

        day day_one "Day One"
          day_task_slot: task_one
          day_fate_slot: fate_one
          end

        dialogue fate_one
          FATE: How was it? #a
            do: rep.loyalty += 1
          choice
            * YOU: Fine. #b
              when: rep.ecology >= 0
            * YOU: Awful. #c
              do: rep.peace += 10
            * YOU: Secret option. #d
              when: rep.health > 1000
          FATE: Good night. #e

        dialogue branchy
          if rep.health > 5
            FATE: You look healthy. #a
          else
            FATE: You look pale. #b
          FATE: Anyway. #c

        dialogue bar_talk
          BARTENDER: What'll it be? #a
            (ShowDrink(Green Fizz); bartender_hum-01)
          BARTENDER: There you go. #b
            (Spend(100))
        """;

    /// <summary>
    /// Each line break in taskFields gets two extra spaces, so further fields line up under
    /// task_one's entry; without them the YAML would not parse as one object.
    /// </summary>
    private static GameWorld World(string taskFields = "task_profile_count: day.profile_count = 0", bool building = false)
    {
        var fixture = Gravemint.Narrative.NarrativeFixture.WithGameSchema()
            .Speakers("fate", "you", "bartender", "cat")
            .Objects(RulesContent.Folders)
            .Objects(RulesContent.Drinks)
            .Objects($"""
                - template: template_day_task
                  name: task_one
                  {taskFields.Replace("\n", "\n  ")}
                """)
            .Flow(Dialogues);
        var w = GameWorld.Create(fixture, building: building);
        // The speaker names are assigned before InitManager is called, so they are in place when
        // it runs.
        w.Dialogue.FateRef = "fate";
        w.Dialogue.YouRef = "you";
        w.Dialogue.BartenderEntityRef = "bartender";
        w.Dialogue.CatRef = "cat";
        w.Dialogue.InitManager();
        return w;
    }

    /// <summary>
    /// Returns the text keys in the order met, with chosen answers marked by "&gt; ". If pick is
    /// missing or returns null, the first visible choice is taken. At least one choice must be
    /// visible at a hub, or choices[0] throws.
    /// </summary>
    private static List<string> Walk(GameWorld w, NarrativeObject dialogue, Func<IReadOnlyList<NarrativeObject>, NarrativeObject?>? pick = null)
    {
        var lines = new List<string>();
        w.Dialogue.StartDialogue(dialogue, false);
        // The limit of 50 steps turns a dialogue that loops forever into a failed assertion
        // instead of a hung test run.
        for (int guard = 0; w.Dialogue.IsDialogueActive() && guard < 50; guard++)
        {
            var current = w.Dialogue.CurrentDialogueFragment!;
            lines.Add(current.TextKey);
            // Looks one step ahead, because a choice has to be passed to the same ProceedDialogue
            // call that leaves the current line. Only a single connection is followed; otherwise
            // the manager gets null.
            var next = current.OutputPins.Count > 0 && current.OutputPins[0].Connections.Count == 1
                ? current.OutputPins[0].Connections[0].Target : null;
            NarrativeObject? choice = null;
            if (next?.Kind == NarrativeKind.Hub)
            {
                var screen = new DialogueScreen();
                var choices = screen.GetVisibleChoices(next);
                choice = pick?.Invoke(choices) ?? choices[0];
                lines.Add("> " + choice.TextKey);
            }
            w.Dialogue.ProceedDialogue(choice);
        }
        return lines;
    }

    [Fact]
    public void ChoicesAppearInAuthoredOrderWithHiddenOnesLeftOut()
    {
        using var w = World();
        // An ecology of -5 fails the first choice's condition, and health is not above 1000, so
        // only "Awful" remains. Its instruction adds the 10 peace checked below.
        w.Db.SetInt("rep.ecology", -5);
        var lines = Walk(w, w.Object("fate_one"));
        Assert.Equal(new[] { "fate_one.a", "> fate_one.c", "fate_one.e" }, lines);
        Assert.Equal(10, w.Db.GetInt("rep.peace"));
    }

    /// <summary>
    /// The += 1 on the opening line counts the runs: 1 once the line is shown and 2 once it is
    /// left. Instructions placed on a spoken line must therefore allow for running twice.
    /// </summary>
    [Fact]
    public void AnOutputPinInstructionRunsOnArrivalAndAgainOnLeaving()
    {
        using var w = World();
        w.Dialogue.StartDialogue(w.Object("fate_one"), false);
        Assert.Equal(1, w.Db.GetInt("rep.loyalty"));
        w.Dialogue.ProceedDialogue(w.Db.GetObjectsOfTemplate("dialogue_fragment").First(f => f.TextKey == "fate_one.b"));
        Assert.Equal(2, w.Db.GetInt("rep.loyalty"));
    }

    [Theory]
    [InlineData(10, "branchy.a")]
    [InlineData(0, "branchy.b")]
    public void TheStartFragmentIsFoundThroughConditionNodes(int health, string expected)
    {
        // The dialogue opens with a condition rather than a line, so the first fragment depends on
        // the variables at the moment of the call: 10 > 5 leads to a, and 0 leads to b.
        using var w = World();
        w.Db.SetInt("rep.health", health);
        Assert.Equal(expected, w.Dialogue.GetStartFragmentForDialogue(w.Object("branchy"))?.TextKey);
    }

    [Fact]
    public void StageDirectionsRunCommandsAndSkipVoiceClips()
    {
        using var w = World();
        w.Db.SetInt(GlobalVars.Money, 500);
        w.Dialogue.ProcessStageDirections("Spend(100)");
        Assert.Equal(400, w.Db.GetInt(GlobalVars.Money));
        w.Dialogue.ProcessStageDirections("fate_sigh-Spend(100)");   // has a "-": a voice clip, never a command
        Assert.Equal(400, w.Db.GetInt(GlobalVars.Money));
        // Commands and voice clips can share one text, separated by semicolons. A shown drink is
        // recorded in three places: the player, a variable that content can read, and the
        // carry-over list.
        w.Dialogue.ProcessStageDirections("ShowDrink(Green Fizz); fate_laugh-01");
        Assert.Equal("Green Fizz", w.Player.CurrentDrink);
        Assert.Equal("Green Fizz", w.Db.GetText("bar.current_drink"));
        Assert.Contains("Green Fizz", w.Carryover.DrinksDrankList);
        Assert.NotNull(w.Player.GetCurrentDrink());
        w.Dialogue.ProcessStageDirections("ShowDrink(Swamp Water)");
        Assert.True(w.Logged("ERROR DRINK NOT FOUND: Swamp Water"));
        // Spaces around a command's name and its argument do not count (the content writes them both ways).
        w.Dialogue.ProcessStageDirections("  Spend ( 50 ) ;  ShowDrink(  Green Fizz  )  ");
        // The padded command still counts: 400 - 50 = 350.
        Assert.Equal(350, w.Db.GetInt(GlobalVars.Money));
        Assert.Equal("Green Fizz", w.Player.CurrentDrink);
    }

    /// <summary>
    /// Pay starts at 300, or 400 after a raise, and loses 100 per deviation. With a raise and two
    /// misses it is 400 - 200 = 200; five misses would give 300 - 500 = -200, which is held at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 300)]
    [InlineData(true, 0, 400)]
    [InlineData(true, 2, 200)]
    [InlineData(false, 5, 0)]
    public void TheSalaryFallsByAHundredForEachMissedRequirement(bool raise, int deviations, int paid)
    {
        using var w = World();
        w.Db.SetBool("game.got_salary_raise", raise);
        for (int i = 0; i < deviations; i++)
        {
            w.Carryover.IncrementTaskDeviationCounter();
        }
        Assert.Equal(paid, w.Dialogue.PaySalary());
        Assert.Equal(paid, w.Db.GetInt(GlobalVars.Money));
    }

    [Fact]
    public void TheEndOfDayDialoguePaysMarksTheDayDoneAndGoesToTheElevator()
    {
        using var w = World(building: true);
        var screen = DialogueScreen.instance;
        w.Db.SetBool("game.salary_bonus_pending", true);
        Walk(w, w.Object("fate_one"));
        // With no raise and no missed requirement the salary is 300, so the other 400 comes from
        // the pending bonus.
        Assert.Equal(700, w.Db.GetInt(GlobalVars.Money));
        Assert.True(w.Player.IsDayDone());
        // The office closes behind the player, so the same talk cannot be started again from the
        // elevator that evening.
        Assert.False(w.Elevator.GetElevatorButtonBySceneType(EScene.Office)!.bIsEnabled);
        Assert.False(w.Dialogue.IsDialogueActive());
        Assert.NotNull(screen);
    }

    [Fact]
    public void TheIntroPaysNothingAndStartsTheFirstDay()
    {
        using var w = World();
        var lines = Walk(w, w.Game.GetIntroDialogue()!);
        Assert.Equal(new[] { "intro.a", "intro.b" }, lines);
        Assert.Equal(0, w.Db.GetInt(GlobalVars.Money));
        Assert.True(w.Player.IsIntroDone());
        // The count of 1 shows that a day was started, although no test code calls StartDay here.
        Assert.Equal(1, w.Db.GetInt(GlobalVars.CurrentCount));
    }

    [Fact]
    public void ABarDialoguePaysNoSalaryButPaysBackpay()
    {
        using var w = World();
        w.Db.SetBool("game.backpay", true);
        w.Db.SetInt(GlobalVars.BackpayAmount, 250);
        w.Db.SetInt(GlobalVars.Money, 200);
        w.Dialogue.bIsBarDialogue = true;
        w.Dialogue.StartDialogue(w.Object("bar_talk"), true);
        // bar_talk has two lines, so the first call moves to the second line and the second call
        // ends the dialogue, which is when the backpay arrives.
        w.Dialogue.ProceedDialogue(null);
        w.Dialogue.ProceedDialogue(null);
        // No salary at the bar; the backpay is released. (The Spend on the last line runs when the screen shows it.)
        Assert.Equal(200 + 250, w.Db.GetInt(GlobalVars.Money));
        Assert.False(w.Player.IsDayDone());
    }

    [Theory]
    [InlineData(false, true)]   // a first run: every variable back to its default
    [InlineData(true, false)]   // after a finished run only the flag is cleared
    public void BeingFiredRestartsTheGame(bool finishedBefore, bool variablesReset)
    {
        using var w = World();
        w.Carryover.bHasFinishedGameOnce = finishedBefore;
        w.Db.SetBool("game.game_over_fired", true);
        w.Db.SetInt("rep.peace", 33);
        // The last visible choice is "Awful", since the secret one is hidden. It adds 10 to peace,
        // so 33 becomes 43 where variables are kept, and 0 where they are reset.
        Walk(w, w.Object("fate_one"), choices => choices[^1]);
        // What survives the restart is what was saved just before it.
        var saved = w.Player.GlobalVariables!;
        Assert.Equal(false, saved["game.game_over_fired"]);
        Assert.Equal(variablesReset ? 0 : 43, saved["rep.peace"]);
        Assert.False(w.Carryover.HasGameStarted());
    }

    /// <summary>
    /// Several endings can match at once, and the order of the checks decides. The third row also
    /// sets game.finished, yet only its more specific ending unlocks, so that check has to come
    /// before the plain finished one.
    /// </summary>
    [Theory]
    [InlineData("game.subplot_finale_activated = true", AchievementManager.LongLiveTheKing)]
    [InlineData("day.fourteen_got_extreme = true; profile.evil_peace_trigger = true", AchievementManager.TheGreatDying)]
    [InlineData("game.finished = true; profile.evil_health_trigger = true", AchievementManager.IllBeBack)]
    [InlineData("game.finished = true", AchievementManager.Ouroboros)]
    public void TheLastDayUnlocksTheFirstMatchingEnding(string state, string achievement)
    {
        using var w = World();
        // Each state is a list of assignments split at semicolons and then at the equals sign. The
        // values must be true or false, because bool.Parse throws on anything else.
        foreach (string assignment in state.Split(';'))
        {
            var parts = assignment.Split('=');
            w.Db.Variables.SetValue(parts[0].Trim(), bool.Parse(parts[1].Trim()));
        }
        // Day indexes start at 0, so 27 is the twenty-eighth day, the one on which this dialogue
        // ends the game.
        w.Player.DayIndex = 27;
        Walk(w, w.Object("fate_one"));
        Assert.Equal(new[] { achievement }, w.Achievements.Unlocked);
        Assert.True(w.Carryover.HasGameFinished());
    }

    [Theory]
    [InlineData("Hello`", 12, "Hello", false)]
    [InlineData("Hi, number [SPAWN_COUNTER]\u00B4", 42, "Hi, number 42", true)]
    [InlineData("", 1, "", false)]
    public void LinesLoseATrailingAccentAndShowTheReapersNumber(string text, int counter, string shown, bool usesCounter)
    {
        Assert.Equal(shown, DialogueScreen.PrepareLine(text, counter, out bool uses));
        Assert.Equal(usesCounter, uses);
    }

    [Fact]
    public void APendingSkipMakesTheNextTextFadeFinishAtOnce()
    {
        using var w = World();
        var screen = w.Host.Engine.Scenes.Active.CreateNode("Screen").AddBehaviour<DialogueScreen>();
        w.Host.RunFrame();
        var line = w.Dialogue.GetStartFragmentForDialogue(w.Object("fate_one"))!;

        screen.RequestSkipDialogue();            // no fade runs: the request waits
        w.Host.RunFrame();
        // The frame in between must not use up the request; it stays pending until there is a fade
        // to skip.
        Assert.True(screen.bSkipRequested);
        // Showing a line starts the fade that the waiting request applies to, and the two frames
        // that follow give the screen time to act on it.
        screen.UpdateFromDialogueFragment(line);
        w.Host.RunFrame();
        w.Host.RunFrame();

        // A half-second fade-out would take 30 frames; skipped, the line is already fading in.
        Assert.False(screen.bSkipRequested);
        Assert.True(screen.bIsFadingIn);
        Assert.False(screen.bIsFadingOut);
    }
}
