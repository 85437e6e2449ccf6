/*
 * Steps through the content's node graph directly, without an engine. The two dialogue tests take
 * their names from Dialogues, reset and randomise the variables, then start from the dialogue's
 * first input pin: Walk plays to the end, FindStart only finds the opening. Both rely on Resolve
 * to pass through conditions and jumps. The day test follows the pins of "master" through NextDay
 * instead. The tests share one database whose variables change as pins run, so each walk has to
 * begin with ResetVariables.
 */
using Gravemint.Narrative;

namespace Gravemint.Tests.Story;

/// <summary>
/// Plays the authored story the way a player would, many times over with random choices and
/// random world states, and fails on the faults a reader would hit: a dialogue that stops on a
/// line with no way on, a dialogue that never ends, a day chain that breaks, or a day whose list
/// of people cannot fill its documents.
/// </summary>
public sealed class StoryContentTests
{
    /// <summary>
    /// Loaded on first use, which may be Dialogues. Lazy keeps an exception from its factory, so a
    /// failed load fails each later use with the same message.
    /// </summary>
    private static readonly Lazy<NarrativeDatabase> Content = new(() =>
    {
        var result = NarrativeDatabase.Load(NarrativeFixture.FindContentDir());
        Assert.True(result.Succeeded, string.Join("\n", result.Errors.Select(e => e.ToString())));
        return result.Database!;
    });

    /// <summary>Every dialogue of the content: the intro, the reviews, the bar and the mirror.</summary>
    public static TheoryData<string> Dialogues()
    {
        var data = new TheoryData<string>();
        foreach (var o in Content.Value.Objects.Where(o => o.Kind == NarrativeKind.Dialogue)) data.Add(o.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Dialogues))]
    public void Every_walk_through_a_dialogue_reaches_its_end(string name)
    {
        var db = Content.Value;
        var dialogue = db.FindObject(name);
        Assert.NotNull(dialogue);
        // One generator serves the 300 walks, so each gets its own world and choices. .NET string
        // hashes differ between processes, so another test run explores other walks; the path in
        // the failure message is the record of what was played.
        var random = new Random(name.GetHashCode(StringComparison.Ordinal));
        for (int walk = 0; walk < 300; walk++)
        {
            // RandomiseWorld sets only part of the variables; without the reset the rest would
            // carry over from the previous walk.
            db.ResetVariables();
            RandomiseWorld(db, random);
            var path = new List<string>();
            string? fault = Walk(db, dialogue!, random, path);
            Assert.True(fault is null, $"{name}, walk {walk}: {fault}\npath: {string.Join(" > ", path.TakeLast(12))}");
        }
    }

    /// <summary>
    /// The game finds a dialogue's first line twice before showing it, running the instructions on the
    /// way (and the first line's own, unless Ombrel speaks it) each time. An instruction that changes
    /// which line comes first, such as a "met" flag under the greeting, would skip the greeting.
    /// </summary>
    [Theory]
    [MemberData(nameof(Dialogues))]
    public void A_dialogue_opens_on_the_same_line_when_its_start_is_found_twice(string name)
    {
        var db = Content.Value;
        var dialogue = db.FindObject(name)!;
        var random = new Random(name.GetHashCode(StringComparison.Ordinal) ^ 7);
        for (int walk = 0; walk < 200; walk++)
        {
            db.ResetVariables();
            RandomiseWorld(db, random);
            // Taken before the first search because FindStart runs instructions. Restoring it lets
            // the double search begin in the same world as the single one.
            var state = db.GetVariableState().ToDictionary(kv => kv.Key, kv => (object?)kv.Value);
            var once = FindStart(db, dialogue);
            db.SetVariableState(state);
            FindStart(db, dialogue);
            var twice = FindStart(db, dialogue);
            Assert.True(once == twice, $"{name}, walk {walk}: opens on {once?.Name} when found once but on {twice?.Name} when found twice");
        }
    }

    /// <summary>
    /// A start without a speaker counts as not being "bartender", so its output pin is run too.
    /// </summary>
    private static NarrativeObject? FindStart(NarrativeDatabase db, NarrativeObject dialogue)
    {
        var start = Resolve(db, dialogue.InputPins[0].FirstTarget);
        if (start is not null && start.Speaker?.Name != "bartender") db.RunOutputPin(start.OutputPins.FirstOrDefault());
        return start;
    }

    /// <summary>
    /// Both cases expect the same 27 days, then the given last day and "after_the_end", 29 names in
    /// order.
    /// </summary>
    [Theory]
    [InlineData(false, "wk4_day28")]
    [InlineData(true, "wk4_day28_plot")]
    public void The_chain_of_days_runs_from_the_intro_through_four_weeks_and_every_day_can_fill_its_desk(bool plot, string lastDay)
    {
        var db = Content.Value;
        db.ResetVariables();
        var master = db.FindObject("master");
        Assert.NotNull(master);
        Assert.Equal("intro", master!.Children[0].Name);
        var day = master.OutputPins[0].FirstTarget;
        var seen = new List<string>();
        // The check on names ends the loop if the chain returns to an earlier day.
        while (day is not null && !seen.Contains(day.Name))
        {
            seen.Add(day.Name);
            var task = day.GetReference("day_task_slot");
            Assert.True(task is not null, $"{day.Name} has no task");
            Assert.True(day.GetReference("day_fate_slot") is not null, $"{day.Name} has no review");
            // The instruction sets day.profile_count, so it has to run before the count is read.
            db.RunInstruction(task!, "task_profile_count");
            int count = db.GetInt("day.profile_count");
            var list = task.GetReferences("task_daily_profiles");
            Assert.True(count > 0 && count <= list.Count, $"{task.Name}: {count} documents from a list of {list.Count}");
            // Apart from -1, the number must stay below the count: with 4 documents, 0 to 3 pass
            // and 4 fails.
            double deaths = task.GetNumber("task_death_count");
            Assert.True(deaths == -1 || (deaths >= 0 && deaths < count), $"{task.Name} asks for {deaths} of {count}");
            db.RunOutputPin(day.OutputPins[0]);
            // Set after the day's pin has run, so that its instructions cannot overwrite the flag,
            // and before NextDay evaluates the conditions that may read it.
            db.SetBool("game.subplot_finale_activated", plot);
            day = NextDay(db, day.OutputPins[0].FirstTarget);
        }
        var expected = Enumerable.Range(1, 7).Select(d => $"wk1_day{d}")
            .Concat(Enumerable.Range(8, 7).Select(d => $"wk2_day{d}"))
            .Concat(Enumerable.Range(15, 7).Select(d => $"wk3_day{d}"))
            .Concat(Enumerable.Range(22, 6).Select(d => $"wk4_day{d}"))
            .Append(lastDay).Append("after_the_end");
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// Takes pin 0 when a condition holds and pin 1 when it does not, running the pin before moving
    /// on. Null means the chain has ended.
    /// </summary>
    private static NarrativeObject? NextDay(NarrativeDatabase db, NarrativeObject? target)
    {
        while (target is { Kind: NarrativeKind.Condition })
        {
            var pin = target.OutputPins[db.EvaluateConditionNode(target) ? 0 : 1];
            db.RunOutputPin(pin);
            target = pin.FirstTarget;
        }
        return target;
    }

    private static void RandomiseWorld(NarrativeDatabase db, Random random)
    {
        foreach (var set in new[] { "profile", "game", "day", "intro", "bar" })
        {
            foreach (var full in db.GetVariableNames(set))
            {
                // Flags with this ending keep their reset value; other booleans come out true
                // about one time in three.
                if (db.GetValue(full) is bool && !full.EndsWith("game_over_fired", StringComparison.Ordinal))
                {
                    db.SetBool(full, random.Next(3) == 0);
                }
            }
        }
        // The upper bound of Next is exclusive: this gives -1 to 3, and the money below is 0, 50,
        // 100 or 150.
        db.SetInt("day.death_count", random.Next(-1, 4));
        db.SetInt("day.current_count", random.Next(1, 29));
        db.SetInt("game.work_complaint_counter", random.Next(0, 3));
        db.SetInt("game.cat_favour", random.Next(-3, 4));
        db.SetInt("game.rng", random.Next(0, 13));
        db.SetInt("inventory.money", random.Next(0, 4) * 50);
        db.SetInt("rep.loyalty", random.Next(0, 8) * 100);
        db.SetInt("rep.death_total", random.Next(0, 20));
        db.SetInt("rep.spare_total", random.Next(0, 20));
        db.SetText("game.creed", new[] { "", "duty", "mercy", "numbers" }[random.Next(4)]);
    }

    /// <summary>Walks one dialogue with random choices; returns a description of the fault, or null.</summary>
    private static string? Walk(NarrativeDatabase db, NarrativeObject dialogue, Random random, List<string> path)
    {
        var current = Resolve(db, dialogue.InputPins[0].FirstTarget);
        // The limit turns an endless dialogue into a reported fault. One step covers a line and
        // the choice made after it, if there is one.
        for (int step = 0; step < 400; step++)
        {
            if (current is null) return null;
            // Catches a hub reached through a condition, which FindHub does not see, and a node on
            // which Resolve gave up.
            if (current.Kind != NarrativeKind.DialogueFragment) return $"{current.Name} is a {current.Kind}, not a line";
            path.Add(current.Name);
            // Run before the connections are followed, so that conditions and choices see what
            // this line changed.
            db.RunOutputPin(current.OutputPins.FirstOrDefault());
            var pin = current.OutputPins.FirstOrDefault();
            if (pin is null || pin.Connections.Count == 0) return null;
            IReadOnlyList<NarrativeObject> choices;
            if (pin.Connections.Count == 1)
            {
                // A single connection is either a hub, whose targets are the choices, or simply
                // the next line.
                var next = pin.Connections[0].Target;
                var hub = FindHub(db, next);
                if (hub is null)
                {
                    current = Resolve(db, next);
                    continue;
                }
                db.RunOutputPin(hub.OutputPins.FirstOrDefault());
                choices = hub.OutputPins[0].Connections.Select(c => c.Target).ToList();
            }
            else
            {
                choices = pin.Connections.Select(c => c.Target).ToList();
            }
            // Filtered only after the line's and the hub's pins have run, since their instructions
            // can open or close a choice.
            var shown = choices.Where(c => db.EvaluateInputPin(c.InputPins.FirstOrDefault())).ToList();
            if (shown.Count == 0) return $"{current.Name} offers {choices.Count} choices and shows none";
            var picked = shown[random.Next(shown.Count)];
            path.Add("*" + picked.Name);
            db.RunOutputPin(picked.OutputPins.FirstOrDefault());
            // A choice that leads nowhere gives null, which the next step accepts as a proper end.
            var after = picked.OutputPins.FirstOrDefault()?.FirstTarget;
            current = Resolve(db, after);
        }
        return "the dialogue did not end within 400 steps";
    }

    /// <summary>
    /// Looks through one jump at most and not through conditions.
    /// </summary>
    private static NarrativeObject? FindHub(NarrativeDatabase db, NarrativeObject target)
    {
        var t = target.Kind == NarrativeKind.Jump ? target.JumpTarget : target;
        return t?.Kind == NarrativeKind.Hub ? t : null;
    }

    /// <summary>Follows condition nodes (running the taken pin) and jumps to the next line, or null at the end.</summary>
    private static NarrativeObject? Resolve(NarrativeDatabase db, NarrativeObject? element)
    {
        // After 100 nodes the condition or jump reached is returned as it is, and Walk reports it
        // as not being a line.
        for (int guard = 0; element is not null && guard < 100; guard++)
        {
            switch (element.Kind)
            {
                case NarrativeKind.Condition:
                    var pin = element.OutputPins[db.EvaluateConditionNode(element) ? 0 : 1];
                    db.RunOutputPin(pin);
                    element = pin.FirstTarget;
                    break;
                case NarrativeKind.Jump:
                    element = element.JumpTarget;
                    break;
                // Returned rather than passed through, because picking among its targets is left
                // to the caller.
                case NarrativeKind.Hub:
                    return element;
                default:
                    return element;
            }
        }
        return element;
    }
}
