/*
 * Compiles short flow scripts and walks the resulting graph to check what each piece of syntax
 * turns into: lines, choices, conditions, jumps, days and shared parts. A test builds a database,
 * finds a dialogue by name and follows connections from pin to pin, mostly through Start and Next.
 * Conditions sit on input pins and condition nodes, instructions on output pins, and running an
 * instruction changes variables in that database. The order of the assertions therefore matters
 * wherever a condition is evaluated before and after a pin is run. Two tests differ: one checks
 * the errors reported for faulty parts, the other a refused call and its log entry.
 */
using Gravemint.Narrative;

namespace Gravemint.Narrative.Tests;

public class FlowTests
{
    /// <summary>
    /// Compiles one flow text against a minimal schema. The variable set is named v, so the default
    /// keys are read in scripts as v.x and v.flag, starting at 0 and false. Each call gives a new
    /// database, so values changed by one test don't carry over to another.
    /// </summary>
    private static NarrativeDatabase Build(string flow, string variables = "x: 0\nflag: false") =>
        NarrativeFixture.Empty()
            .Schema("templates:\n  entity: {kind: entity}\n  folder: {kind: folder}\n")
            .Variables("v", variables)
            .Speakers("fate", "you")
            .Flow(flow)
            .Build();

    /// <summary>
    /// A dialogue's input pin leads inward to its first node, not to something before the dialogue.
    /// The result is null despite the signature if nothing is connected.
    /// </summary>
    private static NarrativeObject Start(NarrativeObject dialogue) => dialogue.InputPins[0].FirstTarget!;

    /// <summary>
    /// Follows only output pin 0. On a line that is the way onward, but on a condition node it is
    /// the true branch, so tests reach the false branch through OutputPins[1] directly.
    /// </summary>
    private static NarrativeObject Next(NarrativeObject node) => node.OutputPins[0].FirstTarget!;

    [Fact]
    public void LinesFollowEachOtherAndTheLastEndsTheDialogue()
    {
        var db = Build("""
            dialogue hello "Hello there"
              FATE: Welcome. #a
                (fate_laugh-01)
                (Spend(10))
              YOU: Thanks. #b
            """);
        var dialogue = db.FindObject("hello")!;
        Assert.Equal(NarrativeKind.Dialogue, dialogue.Kind);
        Assert.Equal("Hello there", dialogue.DisplayName);
        var first = Start(dialogue);
        Assert.Equal(NarrativeKind.DialogueFragment, first.Kind);
        Assert.Same(db.FindObject("fate"), first.Speaker);
        // A line's text key is the dialogue's name, a dot and its tag, so #a in hello becomes
        // hello.a. Changing either one changes the key that translations refer to.
        Assert.Equal("hello.a", first.TextKey);
        Assert.Equal("Welcome.", db.Localize(first.TextKey));
        // The two bracketed lines are joined with a semicolon in written order. Only the outer
        // parentheses are dropped, so (Spend(10)) keeps its own argument list.
        Assert.Equal("fate_laugh-01;Spend(10)", first.StageDirections);
        var second = Next(first);
        Assert.Same(db.FindObject("you"), second.Speaker);
        // No explicit end was written: the last line simply has no connection, and that is how a
        // dialogue finishes.
        Assert.Empty(second.OutputPins[0].Connections);
        // The id of an object can be computed from its full name, so looking up the hash of
        // "hello.b" must give the very object reached by walking.
        Assert.Same(second, db.GetObject(NameHash.ObjectId("hello.b")));
    }

    [Fact]
    public void ChoicesKeepAuthoredOrderAndCarryTheirPins()
    {
        var db = Build("""
            dialogue talk
              FATE: Well? #q
              @menu
              choice
                * YOU: First. #o1
                  when: v.x > 0
                  do: v.x += 1
                  FATE: One. #r1
                  -> menu
                * YOU: Second. #o2
                * Third without a speaker. #o3
              FATE: Bye. #end
            """);
        var question = Start(db.FindObject("talk")!);
        var hub = Next(question);
        Assert.Equal(NarrativeKind.Hub, hub.Kind);
        var options = db.GetTargets(hub.OutputPins[0]);
        Assert.Equal(new[] { "talk.o1", "talk.o2", "talk.o3" }, options.Select(o => o.Name));
        Assert.True(options[0].Order < options[1].Order && options[1].Order < options[2].Order);
        Assert.Null(options[2].Speaker);

        // With v.x at 0 the first option's condition v.x > 0 fails, while the second has no
        // condition and counts as open. Running the first option's output pin raises v.x to 1,
        // after which the same input pin passes. The closed state has to be checked before the pin
        // is run.
        Assert.False(db.EvaluateInputPin(options[0].InputPins[0]));
        Assert.True(db.EvaluateInputPin(options[1].InputPins[0]));
        db.RunOutputPin(options[0].OutputPins[0]);
        Assert.Equal(1, db.GetInt("v.x"));
        Assert.True(db.EvaluateInputPin(options[0].InputPins[0]));

        var answer = Next(options[0]);
        // The arrow to menu after the reply connects straight back to the existing hub, which
        // makes a loop without a jump node in between.
        Assert.Same(hub, Next(answer));
        var bye = db.FindObject("talk.end")!;
        // Options with no lines of their own go on to the line after the whole choice.
        Assert.Same(bye, Next(options[1]));
        Assert.Same(bye, Next(options[2]));
    }

    [Fact]
    public void IfElifElseBecomeConditionNodesWithBranchInstructions()
    {
        var db = Build("""
            dialogue check
              if v.x == 0
                do: v.flag = true
                FATE: Zero. #zero
              elif v.x > 5
                FATE: Big. #big
              else
                FATE: Small. #small
              if v.flag
                YOU: Flagged. #flagged
              FATE: Done. #done
            """);
        var first = Start(db.FindObject("check")!);
        Assert.Equal(NarrativeKind.Condition, first.Kind);
        // Pin 0 is taken when the condition holds and pin 1 when it doesn't.
        Assert.Equal(2, first.OutputPins.Count);
        Assert.True(db.EvaluateConditionNode(first));
        Assert.Equal("check.zero", first.OutputPins[0].FirstTarget!.Name);
        // The instruction written at the top of the branch belongs to the condition's true pin and
        // not to the line Zero. It therefore runs when the branch is taken, before that line is
        // reached.
        db.RunOutputPin(first.OutputPins[0]);
        Assert.True(db.GetBool("v.flag"));

        // An elif is a second condition node on the false pin of the first, and the else branch
        // hangs on the false pin of that second node. A longer chain nests in the same way.
        var elif = first.OutputPins[1].FirstTarget!;
        Assert.Equal(NarrativeKind.Condition, elif.Kind);
        Assert.Equal("check.big", elif.OutputPins[0].FirstTarget!.Name);
        Assert.Equal("check.small", elif.OutputPins[1].FirstTarget!.Name);

        // The three branches meet again at whatever follows the block, here the next if, so the
        // same node must be found from zero, big and small.
        var second = Next(db.FindObject("check.zero")!);
        Assert.Equal(NarrativeKind.Condition, second.Kind);
        Assert.Same(second, Next(db.FindObject("check.big")!));
        Assert.Same(second, Next(db.FindObject("check.small")!));
        // Without an else the false branch goes on after the block.
        Assert.Equal("check.done", second.OutputPins[1].FirstTarget!.Name);
        Assert.Equal("check.done", Next(db.FindObject("check.flagged")!).Name);
    }

    [Fact]
    public void EndOfLineCommentsAreIgnoredButTagsAndQuotesAreKept()
    {
        var db = Build("""
            dialogue c   # a dialogue
              FATE: Number #1 fan. #a   # the tag stays
                do: v.x = 2   # a comment after a script
              FATE: We are #1 #n
              @again # a label
              FATE: He said "no # comment here". #b
                when: v.x == 2 # checked
            """);
        // The script mixes four uses of #: inside text (#1), as a closing tag (#a), as a comment
        // after a space (# the tag stays) and inside quotes. In "We are #1 #n" only the last mark
        // is the tag, so the text keeps #1.
        var first = Start(db.FindObject("c")!);
        Assert.Equal("Number #1 fan.", db.Localize(first.TextKey));
        // Running the instruction shows that its trailing comment was removed before the script
        // was read. It also sets v.x to 2, which the condition v.x == 2 on the last line needs in
        // order to pass below.
        db.RunOutputPin(first.OutputPins[0]);
        Assert.Equal(2, db.GetInt("v.x"));
        var numbered = Next(first);
        Assert.Equal("We are #1", db.Localize(numbered.TextKey));
        var second = Next(numbered);
        Assert.Equal("He said \"no # comment here\".", db.Localize(second.TextKey));
        Assert.True(db.EvaluateInputPin(second.InputPins[0]));
    }

    [Fact]
    public void JumpsAndEndsAreWrittenAsTheyAreMeant()
    {
        var db = Build("""
            dialogue loop
              @top
              FATE: Again? #again
              choice
                * YOU: Yes. #yes
                  jump top
                * YOU: No. #no
                  end
              FATE: Never said. #never
            """);
        // A written jump becomes a node of its own that holds its target, unlike an arrow, which
        // is a plain connection. The target is the line after the label, since the label has no
        // node.
        var jump = Next(db.FindObject("loop.yes")!);
        Assert.Equal(NarrativeKind.Jump, jump.Kind);
        Assert.Same(db.FindObject("loop.again"), jump.JumpTarget);
        // The option ends in an explicit end. Without it the option would go on to "Never said",
        // the line after the choice.
        Assert.Empty(db.FindObject("loop.no")!.OutputPins[0].Connections);
    }

    [Fact]
    public void DaysChainThroughConditionNodesFromTheMasterFragment()
    {
        var db = NarrativeFixture.WithGameSchema()
            .Speakers("fate")
            .Objects("""
                - template: template_day_task
                  name: task
                  task_profile_count: day.profile_count = 1
                """)
            .Flow("""
                fragment master
                  children: intro
                  -> day_01

                dialogue intro
                  FATE: Hi. #a

                day day_01 "Monday"
                  day_task_slot: task
                  day_fate_slot: intro
                  do: rep.loyalty += 10
                  if rep.loyalty >= 100
                    do: game.got_salary_raise = true
                    -> day_02
                  elif rep.ecology < 0
                    -> day_03
                  else
                    -> day_02

                day day_02
                  day_task_slot: task
                  day_fate_slot: intro
                  -> day_03

                day day_03
                  day_task_slot: task
                  day_fate_slot: intro
                  end
                """)
            .Build();
        var master = db.FindObject("master")!;
        Assert.Equal(NarrativeKind.FlowFragment, master.Kind);
        Assert.Same(db.FindObject("intro"), master.Children[0]);
        var day1 = master.OutputPins[0].FirstTarget!;
        Assert.True(day1.Is("template_day"));
        Assert.Equal("Monday", day1.DisplayName);
        Assert.Same(db.FindObject("task"), day1.GetReference("day_task_slot"));
        Assert.Same(db.FindObject("intro"), day1.GetReference("day_fate_slot"));

        // The day's instruction adds 10, so 95 becomes 105 and passes the test for 100. Evaluating
        // the condition before running the day's output pin would see 95 and take the false
        // branch.
        db.SetInt("rep.loyalty", 95);
        db.RunOutputPin(day1.OutputPins[0]);
        Assert.Equal(105, db.GetInt("rep.loyalty"));
        var condition = day1.OutputPins[0].FirstTarget!;
        Assert.True(db.EvaluateConditionNode(condition));
        // Evaluating a condition node only answers which way to go; the raise is set when the
        // chosen pin is run.
        db.RunOutputPin(condition.OutputPins[0]);
        Assert.True(db.GetBool("game.got_salary_raise"));
        Assert.Same(db.FindObject("day_02"), condition.OutputPins[0].FirstTarget);
        // The false pin leads to the elif node, whose own true and false pins lead to day_03 and
        // day_02. Both day_02 arrows in the script thus end at one object.
        var elif = condition.OutputPins[1].FirstTarget!;
        Assert.Same(db.FindObject("day_03"), elif.OutputPins[0].FirstTarget);
        Assert.Same(db.FindObject("day_02"), elif.OutputPins[1].FirstTarget);
        Assert.Empty(db.FindObject("day_03")!.OutputPins[0].Connections);
    }

    [Fact]
    public void DialoguesOfATemplateAreAlsoDialogues()
    {
        var db = NarrativeFixture.WithGameSchema()
            .Speakers("conscience")
            .Flow("""
                dialogue plain
                  CONSCIENCE: Plain. #a

                conscience comment
                  dialogue_appearance_condition: inventory.mirror
                  CONSCIENCE: Nice hat. #a
                """)
            .Build();
        // A block opened with conscience has the template template_conscience and is still found
        // under dialogue, so code that lists dialogues doesn't miss it. Both dialogues tag a line
        // #a without a clash, because the dialogue's name is part of the key.
        Assert.Equal(new[] { "plain", "comment" }, db.GetObjectsOfTemplate("dialogue").Select(o => o.Name));
        Assert.Equal(new[] { "comment" }, db.GetObjectsOfTemplate("template_conscience").Select(o => o.Name));
        var comment = db.FindObject("comment")!;
        // The condition is stored as a script and evaluated on each call, so it follows
        // inventory.mirror from false to true without a rebuild.
        Assert.False(db.EvaluateCondition(comment, "dialogue_appearance_condition"));
        db.SetBool("inventory.mirror", true);
        Assert.True(db.EvaluateCondition(comment, "dialogue_appearance_condition"));
        Assert.Equal("comment.a", comment.InputPins[0].FirstTarget!.TextKey);
    }

    /// <summary>
    /// The first dialogue includes menu before the part is declared and the second after, so the
    /// order of blocks in the text must not matter to an include.
    /// </summary>
    [Fact]
    public void APartIsWalkedInEveryDialogueThatIncludesItWithOneKeyPerLine()
    {
        // Two evenings share one menu: its labels are each dialogue's own, its lines one text each.
        var db = NarrativeFixture.Empty()
            .Schema("templates:\n  entity: {kind: entity}\n  folder: {kind: folder}\n")
            .Variables("v", "x: 0")
            .Speakers("fate", "you")
            .Flow("""
                dialogue first
                  FATE: Monday. #a
                  include menu

                part menu
                  @menu
                  FATE: What will it be? #m1
                  choice
                    * YOU: Again. #o1
                      -> menu
                    * YOU: Bye. #o2
                      end

                dialogue second
                  FATE: Tuesday. #a
                  include menu
                """)
            .Build();
        foreach (string name in new[] { "first", "second" })
        {
            var opening = Start(db.FindObject(name)!);
            var question = Next(opening);
            // The text key carries the part's name, menu.m1, and is the same in both dialogues, so
            // the line is translated once. The object's name also carries the dialogue's name,
            // first.menu.m1 or second.menu.m1, which keeps the two copies apart.
            Assert.Equal("menu.m1", question.TextKey);
            Assert.Equal("What will it be?", db.Localize(question.TextKey));
            Assert.Same(question, db.FindObject(name + ".menu.m1"));
            var hub = Next(question);
            var again = hub.OutputPins[0].Connections[0].Target;
            Assert.Equal("menu.o1", again.TextKey);
            // The arrow must return to this dialogue's own copy of the question. If labels were
            // shared between copies, one of the two evenings would cross over into the other.
            Assert.Same(question, Next(again));
        }
    }

    [Theory]
    [InlineData("a missing part", "dialogue d\n  FATE: Hi. #a\n  include nothing\n", 3, "E203")]
    [InlineData("a part twice", "part p\n  FATE: Hi. #a\npart p\n  FATE: Ho. #b\ndialogue d\n  FATE: Hey. #c\n  include p\n", 3, "E104")]
    [InlineData("a part that includes itself", "part p\n  FATE: Hi. #a\n  include p\ndialogue d\n  FATE: Hey. #c\n  include p\n", 3, "E205")]
    [InlineData("one part included twice in a dialogue", "part p\n  FATE: Hi. #a\ndialogue d\n  include p\n  include p\n", 2, "E204")]
    public void PartProblemsAreReportedWhereTheyAre(string name, string flow, int line, string code)
    {
        var result = NarrativeFixture.Empty()
            .Schema("templates:\n  entity: {kind: entity}\n")
            .Speakers("fate")
            .File("flows/parts.flow", flow)
            .Compile();
        var errors = result.Diagnostics.Where(d => d.IsError).ToList();
        Assert.True(errors.Count >= 1, name + ": no error");
        // Only the first error is compared, so a fault in a part may bring further errors after
        // it, but the one that explains it has to come first.
        Assert.Equal(("flows/parts.flow", line, code), (errors[0].File, errors[0].Line, errors[0].Code));
    }

    [Fact]
    public void ConditionNodeOfAnotherKindIsRefusedWithoutThrowing()
    {
        var log = NarrativeLog.Recording();
        var db = NarrativeFixture.Empty()
            .Schema("templates:\n  entity: {kind: entity}\n")
            .Speakers("fate")
            .Flow("dialogue d\n  FATE: Hi. #a\n")
            .WithLog(log)
            .Build();
        // The object d.a is a spoken line, not a condition. The call answers false and writes one
        // log entry, and since the log was attached before Build, the single entry also means that
        // compiling logged nothing.
        Assert.False(db.EvaluateConditionNode(db.FindObject("d.a")!));
        Assert.Single(log.Lines);
    }
}
