/*
 * Turns the blocks of flow files into a graph of narrative objects joined by pins, in two passes.
 * ReadFlowFile takes one file at a time: it sets parts aside and makes drafts of the other known
 * blocks, marking their field lines as consumed. BuildFlows must come later, once the drafts have
 * their objects and the parts are known, and hands the remaining lines to BuildDialogue or
 * BuildFragment. Those walk the lines while carrying the pins that still lead nowhere, and join
 * them to the next element. Named targets wait in a FlowContext until its Resolve, which runs
 * after the last line.
 */
using System.Text.RegularExpressions;
using Gravemint.Narrative.Scripting;

namespace Gravemint.Narrative.Compiler;

public sealed partial class ContentCompiler
{
    /// <summary>
    /// A lower-case key and a colon, followed by nothing or by white space and a value. 'folder:
    /// act1' gives 'folder' and 'act1'; a bare 'folder:' matches with group 2 unset; 'folder:act1'
    /// does not match.
    /// </summary>
    private static readonly Regex FieldLine = FieldLineRegex();

    [GeneratedRegex("^([a-z_][a-z0-9_]*):(?:\\s+(.*))?$")]
    private static partial Regex FieldLineRegex();
    /// <summary>
    /// Capitals are what set a spoken line apart from a field. No space is needed after the colon;
    /// group 2 keeps any leading space, which Line trims.
    /// </summary>
    private static readonly Regex SpeakerLine = SpeakerLineRegex();

    [GeneratedRegex("^([A-Z][A-Z0-9_]*):(.*)$")]
    private static partial Regex SpeakerLineRegex();
    /// <summary>
    /// Finds a tag at the very end of a line, with white space before the '#'. 'Hello #greet' gives
    /// 'greet', while 'Room #5' has no tag because a tag cannot start with a digit. Dots are
    /// allowed, and Line treats a dotted tag as a complete translation key.
    /// </summary>
    private static readonly Regex Tag = TagRegex();

    [GeneratedRegex("\\s#([A-Za-z_][A-Za-z0-9_.]*)$")]
    private static partial Regex TagRegex();
    internal static readonly Regex LabelName = LabelNameRegex();

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex LabelNameRegex();

    /// <summary>
    /// Lines that ReadFlowFile has taken as fields. BuildFragment and BuildDialogue drop them from
    /// the body, so a field line missing from this set would be read again as flow and reported.
    /// </summary>
    private readonly HashSet<FlowLine> consumed = new();

    /// <summary>The shared parts of dialogues (<c>part NAME</c> blocks), by name, and which part and file every line of them comes from.</summary>
    private readonly Dictionary<string, (FlowBlock Block, string File)> parts = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds nested lines as well as a part's top level, so an option deep inside a part still
    /// finds its own file for messages and its part's name for translation keys.
    /// </summary>
    private readonly Dictionary<FlowLine, (string Part, string File)> partLines = new();
    /// <summary>
    /// Gains a name when Sequence puts the part in, after the checks for unknown and circular parts
    /// have passed.
    /// </summary>
    private readonly HashSet<string> includedParts = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled through FlowContext.Track while dialogues are built. The conditions that FragmentIf
    /// creates between days are not tracked here.
    /// </summary>
    private readonly List<FlowNodeInfo> flowNodes = new();
    /// <summary>
    /// Entities by upper-cased name, built by the first dialogue and then reused, so the entity
    /// drafts must have their objects before BuildFlows starts.
    /// </summary>
    private Dictionary<string, NarrativeObject>? speakers;
    /// <summary>
    /// One running number for all objects built here. A dialogue or fragment takes its number
    /// before its inner nodes do, so sorting by Order puts the owner first and its nodes after it
    /// in the order they were created.
    /// </summary>
    private int order;

    /// <summary>What the checks need to know about each flow element built from a dialogue.</summary>
    private sealed record FlowNodeInfo(NarrativeObject Node, NarrativeObject Owner, SourceLocation At, bool HasCondition);

    /// <summary>
    /// Sorts the blocks of one file. A block's field lines fill the draft at once, while its flow
    /// lines stay in the block for BuildFlows, because they may name objects or parts from files
    /// not read yet.
    /// </summary>
    private void ReadFlowFile(ContentFile file)
    {
        fileIndex++;
        foreach (var block in FlowReader.Read(file, diag))
        {
            if (block.Keyword == "part")
            {
                AddPart(block, file.Path);
                continue;
            }
            // The built-in words are not looked up in the schema, so a template cannot take over
            // 'fragment' or 'dialogue'. Their template stays null, which is why the check below
            // has to exempt them.
            var template = block.Keyword is "fragment" or "dialogue" ? null : schema.FindKeyword(block.Keyword);
            if (template is null && block.Keyword is not ("fragment" or "dialogue"))
            {
                var words = new List<string> { "fragment", "dialogue", "part" };
                words.AddRange(schema.Templates.Values.Where(t => t.Keyword is not null).Select(t => t.Keyword!));
                diag.Error(block.Location, "E201", $"unknown block '{block.Keyword}'{Suggest(block.Keyword, words)} (blocks: {string.Join(", ", words)})");
                continue;
            }
            // A template decides its own kind. Without one, 'dialogue' gives a Dialogue and the
            // remaining possibility, 'fragment', gives a FlowFragment.
            var kind = template?.Kind ?? (block.Keyword == "dialogue" ? NarrativeKind.Dialogue : NarrativeKind.FlowFragment);
            var draft = new ObjectDraft { Name = block.Name, Location = block.Location, Template = template, Kind = kind, Display = block.Display, Flow = block, FileIndex = fileIndex };
            foreach (var line in block.Body)
            {
                var m = FieldLine.Match(line.Text);
                // 'do: x' and 'when: x' have the shape of a field but belong to the flow, so they
                // are left unconsumed for the builders.
                if (!m.Success || m.Groups[1].Value is "do" or "when") continue;
                consumed.Add(line);
                string key = m.Groups[1].Value;
                // Group 2 is unset for a bare 'key:', which counts as an empty value.
                string value = m.Groups[2].Success ? m.Groups[2].Value.Trim() : "";
                var at = new SourceLocation(file.Path, line.Line);
                if (line.Children.Count > 0) diag.Error(file.Path, line.Children[0].Line, "E200", $"nothing may be indented under '{key}:'");
                switch (key)
                {
                    case "display": draft.Display = Unquote(value); break;
                    case "preview": draft.Preview = Unquote(value); draft.PreviewLocation = at; break;
                    case "id": draft.ExplicitId = ParseId(value, at); break;
                    case "folder": draft.Folder = value; draft.FolderLocation = at; break;
                    case "children":
                        // Brackets are optional and empty entries are dropped: '[a, b,, c]' and
                        // 'a, b, c' both give a, b and c. The children share the field's location,
                        // so a later message about one of them points at this line.
                        foreach (var child in value.Trim('[', ']').Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                        {
                            draft.Children.Add((child, at));
                        }
                        break;
                    default:
                        // A key that is no field but names an entity is probably a speaker in
                        // lower case, which deserves a better hint than 'unknown field'. The
                        // template is asked first, so a real field that shares an entity's name
                        // stays a field. The hint depends on the entity's draft having been added
                        // already.
                        if (template?.FindField(key) is null && draftsByName.TryGetValue(key, out var entity) && entity.Kind == NarrativeKind.Entity)
                        {
                            diag.Error(at, "E200", $"speakers are written in capitals: '{key.ToUpperInvariant()}: ...'");
                        }
                        else if (template?.FindField(key) is null)
                        {
                            string what = template is null ? $"a plain {block.Keyword} has no fields" : $"{template.Name} has no field '{key}'";
                            diag.Error(at, "E106", $"unknown field '{key}': {what}{(template is null ? "" : Suggest(key, template.Fields.Select(f => f.Name)))}");
                        }
                        else
                        {
                            // The value is stored as written, quotes included, unlike 'display'
                            // and 'preview' above.
                            draft.Fields.Add(new FieldDraft(key, at, null, value));
                        }
                        break;
                }
            }
            AddDraft(draft);
        }
    }

    /// <summary>
    /// A part: lines that several dialogues share (a menu, a quiz), written once and put in with <c>include NAME</c>.
    /// Its lines keep one translation key each, <c>part.tag</c>, whichever dialogue shows them.
    /// </summary>
    private void AddPart(FlowBlock block, string file)
    {
        // The first definition stays. The lines of a second one are not marked, so they cannot be
        // mistaken for lines of the part that is kept.
        if (parts.TryGetValue(block.Name, out var first))
        {
            diag.Error(block.Location, "E104", $"part '{block.Name}' is already defined at {first.Block.Location}");
            return;
        }
        if (block.Body.Count == 0)
        {
            diag.Error(block.Location, "E209", $"part '{block.Name}' has no lines");
        }
        // An empty part is stored despite its error, so that an include of it is not also reported
        // as naming an unknown part.
        parts[block.Name] = (block, file);
        // Goes down through the children, since options and branches hold lines of the part too.
        void Mark(IEnumerable<FlowLine> lines)
        {
            foreach (var line in lines)
            {
                partLines[line] = (block.Name, file);
                Mark(line.Children);
            }
        }
        Mark(block.Body);
    }

    /// <summary>Whether part <paramref name="from"/> is <paramref name="to"/> or includes it, directly or through other parts.</summary>
    private bool PartReaches(string from, string to)
    {
        // A depth-first search over 'include' lines. With 'include b' in part a and 'include a' in
        // part b, PartReaches("b", "a") takes b, finds its include of a, and returns true. The set
        // of seen names ends the search when parts form a loop that does not contain the target.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Stack<string>();
        todo.Push(from);
        while (todo.Count > 0)
        {
            string name = todo.Pop();
            if (name == to)
            {
                return true;
            }
            // A name that is no part is a dead end here; Sequence reports it when it reaches the
            // include.
            if (!seen.Add(name) || !parts.TryGetValue(name, out var part))
            {
                continue;
            }
            // Goes through the marked lines rather than the part's body, so includes nested under
            // options and branches count too.
            foreach (var line in partLines.Where(p => p.Value.Part == name).Select(p => p.Key))
            {
                if (line.Text.StartsWith("include ", StringComparison.Ordinal))
                {
                    todo.Push(line.Text[8..].Trim());
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Strips one pair of surrounding quotes and leaves everything between them as it is. The
    /// length check keeps a lone quote mark from counting as both ends.
    /// </summary>
    private static string Unquote(string value) =>
        value.Length >= 2 && value[0] == '"' && value[^1] == '"' ? value[1..^1] : value;

    /// <summary>
    /// Creates a node and its pins, and adds it to the object list, but leaves connecting it to the
    /// caller. The id is a hash of the name, so callers must pass a name that is unique across the
    /// content; a clash with a draft's id is reported and the node is still built.
    /// </summary>
    private NarrativeObject NewNode(NarrativeKind kind, string name, NarrativeObject owner, SourceLocation at)
    {
        ulong id = NameHash.ObjectId(name);
        if (draftsById.TryGetValue(id, out var clash))
        {
            diag.Error(at, "E104", $"flow element '{name}' has the same id as '{clash.Name}' at {clash.Location}");
        }
        var node = new NarrativeObject(id, name, kind, null, at) { Order = ++order };
        node.InputPinList.Add(new FlowPin(node, true, 0));
        // Output 0 of a condition is the way on when it holds, output 1 when it does not;
        // FragmentIf and DialogueIf rely on this order. A jump gets no output pin because it leads
        // on through JumpTarget.
        if (kind == NarrativeKind.Condition)
        {
            node.OutputPinList.Add(new FlowPin(node, false, 0));
            node.OutputPinList.Add(new FlowPin(node, false, 1));
        }
        else if (kind != NarrativeKind.Jump)
        {
            node.OutputPinList.Add(new FlowPin(node, false, 0));
        }
        objectList.Add(node);
        return node;
    }

    /// <summary>
    /// Second pass over the drafts. Those without a flow block or without an object are skipped.
    /// The input and output pin must be added before the builders run, since both builders start
    /// from one of them.
    /// </summary>
    private void BuildFlows()
    {
        foreach (var d in drafts)
        {
            if (d.Flow is null || d.Object is not { } o) continue;
            o.Order = ++order;
            currentFile = d.Location.File;
            o.InputPinList.Add(new FlowPin(o, true, 0));
            o.OutputPinList.Add(new FlowPin(o, false, 0));
            if (d.Kind == NarrativeKind.Dialogue) BuildDialogue(d, o);
            else BuildFragment(d, o);
        }
    }

    // --- Days and other flow fragments -----------------------------------------------------------

    private void BuildFragment(ObjectDraft d, NarrativeObject o)
    {
        var ctx = new FlowContext(this, d, o);
        // A fragment has one way out, so its top-level 'do:' script and its connections all go on
        // this pin.
        var pin = o.OutputPinList[0];
        var lines = d.Flow!.Body.Where(l => !consumed.Contains(l)).ToList();
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var at = ctx.At(line);
            string text = line.Text;
            if (text.StartsWith("do:", StringComparison.Ordinal))
            {
                if (pin.Script is not null) diag.Error(at, "E208", "a block has one 'do:'; join the statements with ';'");
                // After a second 'do:' is reported, its script replaces the first.
                pin.Script = CompileScript(ScriptKind.Instruction, text[3..], at);
            }
            else if (text.StartsWith("->", StringComparison.Ordinal))
            {
                ctx.DeferFragment(pin, text[2..].Trim(), at);
                NoChildren(line);
            }
            else if (text.StartsWith("if ", StringComparison.Ordinal))
            {
                // FragmentIf returns the index of the last line of its chain, and the loop's own
                // step then moves past it.
                i = FragmentIf(ctx, lines, i, pin);
            }
            else if (text == "end")
            {
                finalFragments.Add(o);
                NoChildren(line);
            }
            else if (text.StartsWith("elif ", StringComparison.Ordinal) || text == "else")
            {
                diag.Error(at, "E200", $"'{text.Split(' ')[0]}' without an 'if' before it");
            }
            else
            {
                diag.Error(at, "E200", $"a {d.Flow.Keyword} holds fields, 'do:', '-> next_day', 'if' branches or 'end', not '{text}'");
            }
        }
        ctx.Resolve();
    }

    /// <summary>An if/elif/else chain between days; every branch must lead on.</summary>
    private int FragmentIf(FlowContext ctx, List<FlowLine> lines, int i, FlowPin incoming)
    {
        // The pin that waits for the next arm. For if A, elif B, else: the incoming pin leads to
        // condition A, A's false pin to condition B, and B's false pin takes the else branch. Null
        // means that an 'else' has closed the chain.
        FlowPin? falsePin = incoming;
        int n = i;
        for (; n < lines.Count; n++)
        {
            var line = lines[n];
            bool isIf = n == i;
            bool isElif = !isIf && line.Text.StartsWith("elif ", StringComparison.Ordinal);
            bool isElse = !isIf && line.Text == "else";
            if (!isIf && !isElif && !isElse) break;
            var at = ctx.At(line);
            if (isElse)
            {
                FragmentBranch(ctx, line, falsePin!);
                falsePin = null;
                n++;
                break;
            }
            var node = NewNode(NarrativeKind.Condition, $"{ctx.Owner.Name}#c{ctx.Next()}", ctx.Owner, at);
            // Cuts off 'if ' (3 characters) or 'elif ' (5) and leaves the bare condition.
            node.Condition = CompileScript(ScriptKind.Condition, line.Text[(isIf ? 3 : 5)..], at);
            falsePin!.Connect(node);
            FragmentBranch(ctx, line, node.OutputPinList[0]);
            falsePin = node.OutputPinList[1];
        }
        // A false pin still waiting means there was no 'else'. The flow between days has no
        // following line to fall through to, so this is an error here, whereas DialogueIf lets it
        // pass.
        if (falsePin is not null)
        {
            diag.Error(ctx.At(lines[n - 1]), "E206", "when no branch holds, this leads to no day: add 'else' with '-> a_day'");
        }
        // The last line that belongs to the chain. After an 'else', n was moved one past it;
        // otherwise n stands on the first line outside the chain or at the end of the list. One
        // less is right in each case.
        return n - 1;
    }

    /// <summary>
    /// Fills one arm, starting from the condition's output pin. It allows an optional 'do:' as the
    /// first line, then a single way on: an arrow or a nested 'if'. A nested 'if' counts as leading
    /// on because FragmentIf checks its arms in turn.
    /// </summary>
    private void FragmentBranch(FlowContext ctx, FlowLine branch, FlowPin pin)
    {
        bool leads = false;
        var body = branch.Children;
        for (int i = 0; i < body.Count; i++)
        {
            var line = body[i];
            var at = ctx.At(line);
            if (line.Text.StartsWith("do:", StringComparison.Ordinal) && i == 0)
            {
                pin.Script = CompileScript(ScriptKind.Instruction, line.Text[3..], at);
            }
            else if (line.Text.StartsWith("->", StringComparison.Ordinal) && !leads)
            {
                ctx.DeferFragment(pin, line.Text[2..].Trim(), at);
                leads = true;
            }
            else if (line.Text.StartsWith("if ", StringComparison.Ordinal) && !leads)
            {
                i = FragmentIf(ctx, body, i, pin);
                leads = true;
            }
            else
            {
                diag.Error(at, "E200", leads ? "this branch already leads on; nothing may follow" : "a branch holds 'do:' first, then '-> a_day' or another 'if'");
            }
        }
        if (!leads) diag.Error(ctx.At(branch), "E206", "this branch leads to no day: add '-> a_day'");
    }

    private void NoChildren(FlowLine line)
    {
        if (line.Children.Count > 0) diag.Error(currentFile, line.Children[0].Line, "E200", "nothing may be indented under this line");
    }

    /// <summary>
    /// The file of the draft being built, set by BuildFlows before it calls a builder.
    /// </summary>
    private string currentFile = "";

    // --- Dialogues -------------------------------------------------------------------------------

    private void BuildDialogue(ObjectDraft d, NarrativeObject dialogue)
    {
        // Grouping comes first because names that differ only in case, such as 'anna' and 'Anna',
        // give the same key, and ToDictionary throws on duplicates. The first draft wins.
        speakers ??= drafts.Where(x => x.Kind == NarrativeKind.Entity && x.Object is not null)
            .GroupBy(x => x.Name.ToUpperInvariant()).ToDictionary(g => g.Key, g => g.First().Object!, StringComparer.Ordinal);
        var ctx = new FlowContext(this, d, dialogue);
        var body = d.Flow!.Body.Where(l => !consumed.Contains(l)).ToList();
        if (body.Count == 0)
        {
            diag.Error(d.Location, "E209", $"dialogue '{d.Name}' has no lines");
            return;
        }
        // The walk starts from the dialogue's input pin, so entering the dialogue leads to its
        // first element. The pins still open at the end are dropped: running out of lines ends the
        // dialogue.
        Sequence(ctx, body, new List<FlowPin> { dialogue.InputPinList[0] });
        // Must follow the whole body, so that an arrow can name a label that stands further down.
        ctx.Resolve();
    }

    /// <summary>
    /// Builds a run of lines and returns the pins still open after it. Pending holds the pins that
    /// wait for the next element. For a line, a choice with two plain options and another line, the
    /// first line's pin goes to the hub, then both options' pins wait together and join the last
    /// line.
    /// </summary>
    private List<FlowPin> Sequence(FlowContext ctx, List<FlowLine> lines, List<FlowPin> incoming)
    {
        var pending = incoming;
        var labels = new List<(string Name, SourceLocation At)>();
        bool copied = false;
        // A limit on the includes one run may expand: the 257th is reported instead of being put
        // in.
        int includes = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var at = ctx.At(line);
            string text = line.Text;
            NarrativeObject? entry = null;
            List<FlowPin> exits;
            if (text.StartsWith("include ", StringComparison.Ordinal))
            {
                // The part's lines take the include's place, as if written here.
                string name = text[8..].Trim();
                NoChildren(line);
                if (!parts.TryGetValue(name, out var part))
                {
                    diag.Error(at, "E203", $"'{name}' is no part{Suggest(name, parts.Keys)}");
                    continue;
                }
                // Just an include that itself stands in a part can close a loop, so the search is
                // made for those lines. If the included part leads back to the part this line is
                // in, expanding it would not end.
                if ((partLines.TryGetValue(line, out var within) && PartReaches(name, within.Part)) || ++includes > 256)
                {
                    diag.Error(at, "E205", $"part '{name}' includes itself, directly or through another part");
                    continue;
                }
                includedParts.Add(name);
                if (!copied)
                {
                    // The splice changes the list, so it works on a private copy, made at the
                    // first include.
                    lines = lines.ToList();
                    copied = true;
                }
                lines.RemoveAt(i);
                lines.InsertRange(i, part.Block.Body);
                // Steps back so that the loop's own step lands on the first line put in. Includes
                // inside the part are expanded the same way, and labels waiting above the include
                // attach to the part's first element.
                i--;
                continue;
            }
            if (text.StartsWith('@'))
            {
                // A label is no node. It waits in the list and is given to the next element, so
                // several labels in a row name the same one.
                string label = text[1..].Trim();
                if (!LabelName.IsMatch(label)) diag.Error(at, "E200", $"label '{label}' must be letters, digits and _");
                else labels.Add((label, at));
                NoChildren(line);
                continue;
            }
            if (text.StartsWith("->", StringComparison.Ordinal))
            {
                // The arrow creates no node either: the waiting pins go straight to the target
                // once it is resolved. With nothing pending afterwards, the element that follows
                // can be reached only through a label.
                foreach (var pin in pending) ctx.DeferDialogue(pin, text[2..].Trim(), at);
                pending = new List<FlowPin>();
                LabelsNeedElement();
                NoChildren(line);
                continue;
            }
            if (text == "end")
            {
                // Pins dropped here stay unconnected, and that is how the dialogue ends.
                pending = new List<FlowPin>();
                LabelsNeedElement();
                NoChildren(line);
                continue;
            }
            if (text.StartsWith("jump ", StringComparison.Ordinal))
            {
                var jump = NewNode(NarrativeKind.Jump, $"{ctx.Owner.Name}#j{ctx.Next()}", ctx.Owner, at);
                ctx.Track(jump, at, false);
                // Notes whether a line or option leads straight into the jump, which has to be
                // known now because the pending pins are gone by the time Resolve warns about
                // jumps into a condition.
                ctx.DeferJump(jump, text[5..].Trim(), at, afterLine: pending.Any(p => p.Owner.Kind == NarrativeKind.DialogueFragment));
                entry = jump;
                exits = new List<FlowPin>();
                NoChildren(line);
            }
            else if (text == "choice")
            {
                (entry, exits) = Choice(ctx, line);
            }
            else if (text.StartsWith("if ", StringComparison.Ordinal))
            {
                (entry, exits, i) = DialogueIf(ctx, lines, i);
            }
            else if (SpeakerLine.IsMatch(text))
            {
                var fragment = Line(ctx, line, text, option: false);
                entry = fragment;
                exits = Attributes(ctx, fragment, line.Children, allowBody: false);
            }
            else
            {
                // Picks the most helpful message for a line that fits nowhere. The line is then
                // skipped with the pending pins and labels untouched, so the next readable element
                // connects as if this line were absent.
                string first = text.Split(' ', 2)[0];
                string message = first switch
                {
                    "elif" or "else" => $"'{first}' without an 'if' before it",
                    "*" => "an option '* ...' belongs under 'choice'",
                    "do:" or "when:" => $"'{first}' belongs directly under a line or option, indented deeper",
                    _ when text.StartsWith('(') => "stage directions belong directly under a line, indented deeper",
                    _ when FieldLine.IsMatch(text) => $"'{first}' is a field; a dialogue's fields go before its first line",
                    _ => $"cannot read '{text}': a line is 'SPEAKER: text' with the speaker in capitals",
                };
                diag.Error(at, "E200", message);
                continue;
            }
            // For a choice the entry is its hub and for an 'if' its first condition, so a label
            // before either leads back to the whole construct.
            foreach (var pin in pending) pin.Connect(entry);
            foreach (var (label, labelAt) in labels) ctx.DefineLabel(label, entry, labelAt);
            labels.Clear();
            pending = exits;
        }
        LabelsNeedElement();
        return pending;

        void LabelsNeedElement()
        {
            foreach (var (label, labelAt) in labels) diag.Error(labelAt, "E200", $"label '@{label}' must stand before a line, 'choice', 'if' or 'jump'");
            labels.Clear();
        }
    }

    /// <summary>
    /// Builds the node for a spoken line or an option. In dialogue 'intro', 'ANNA: Hello #greet'
    /// loses its tag first, then its speaker, leaving the text 'Hello' with 'intro.greet' as both
    /// node name and translation key. An unknown speaker is reported, and the node is still built
    /// without one.
    /// </summary>
    private NarrativeObject Line(FlowContext ctx, FlowLine line, string text, bool option)
    {
        var at = ctx.At(line);
        string? tag = null;
        var tagMatch = Tag.Match(text);
        if (tagMatch.Success)
        {
            tag = tagMatch.Groups[1].Value;
            text = text[..tagMatch.Index];
        }
        NarrativeObject? speaker = null;
        var m = SpeakerLine.Match(text);
        if (m.Success)
        {
            string speakerName = m.Groups[1].Value;
            text = m.Groups[2].Value;
            if (!speakers!.TryGetValue(speakerName, out speaker))
            {
                diag.Error(at, "E202", $"unknown speaker '{speakerName}'{Suggest(speakerName, speakers.Keys)}: declare an entity named '{speakerName.ToLowerInvariant()}'");
            }
        }
        else if (!option)
        {
            diag.Error(at, "E200", "a line is 'SPEAKER: text'");
        }
        text = text.Trim();
        string key, name;
        if (tag is null)
        {
            // The number comes from the counter that the dialogue's other generated names share,
            // so adding an element earlier can change this name and key. The location is noted in
            // the list of untagged lines.
            int n = ctx.Next();
            name = $"{ctx.Owner.Name}#l{n}";
            key = $"{ctx.Owner.Name}#l{n}";
            untagged.Add(at);
        }
        else if (partLines.TryGetValue(line, out var fromPart))
        {
            // The key leaves out the dialogue so that the dialogues including the part share one
            // translation, while the node name has it to stay unique. Tag 'yes' of part 'menu' in
            // dialogue 'shop' gives the key 'menu.yes' and the name 'shop.menu.yes'.
            key = tag.Contains('.') ? tag : fromPart.Part + "." + tag;
            name = ctx.Owner.Name + "." + fromPart.Part + "." + tag;
            if (!ctx.Tags.Add(fromPart.Part + "." + tag))
            {
                diag.Error(at, "E204", $"part '{fromPart.Part}' is included twice in '{ctx.Owner.Name}'");
                int n = ctx.Next();
                name = $"{ctx.Owner.Name}#l{n}";
                // The empty key keeps the duplicate from registering a text, and the numbered name
                // keeps its id apart from the first node's.
                key = "";
            }
        }
        else
        {
            key = tag.Contains('.') ? tag : ctx.Owner.Name + "." + tag;
            name = ctx.Owner.Name + "." + tag;
            if (!ctx.Tags.Add(tag))
            {
                diag.Error(at, "E204", $"tag #{tag} is used twice in '{ctx.Owner.Name}'");
                int n = ctx.Next();
                name = $"{ctx.Owner.Name}#l{n}";
                key = "";
            }
        }
        var fragment = NewNode(NarrativeKind.DialogueFragment, name, ctx.Owner, at);
        fragment.Speaker = speaker;
        fragment.DisplayName = speaker?.DisplayName ?? "";
        // TextKey is set only when there is text, a usable key, and AddEnglish returns true;
        // otherwise the node carries no text key.
        if (text.Length > 0 && key.Length > 0 && AddEnglish(key, text, at))
        {
            fragment.TextKey = key;
            if (speaker is not null) keySpeakers[key] = speaker.Name;
        }
        return fragment;
    }

    private readonly List<SourceLocation> untagged = new();
    /// <summary>
    /// Fragments with an 'end' line at the top level of their block.
    /// </summary>
    private readonly HashSet<NarrativeObject> finalFragments = new();

    /// <summary>Reads the attributes under a line or option; for an option the rest is its body.</summary>
    private List<FlowPin> Attributes(FlowContext ctx, NarrativeObject fragment, List<FlowLine> children, bool allowBody)
    {
        var outPin = fragment.OutputPinList[0];
        var directions = new List<string>();
        int i = 0;
        bool conditioned = false;
        for (; i < children.Count; i++)
        {
            var line = children[i];
            var at = ctx.At(line);
            string text = line.Text;
            if (text.StartsWith('(') && text.EndsWith(')'))
            {
                directions.Add(text[1..^1].Trim());
                // Gets the inside of the outer brackets, so '(Wave(left); Nod())' is checked as
                // 'Wave(left); Nod()'.
                CheckDirections(text[1..^1], at);
            }
            else if (text.StartsWith("when:", StringComparison.Ordinal))
            {
                if (fragment.InputPinList[0].Script is not null) diag.Error(at, "E208", "one 'when:' per line; join conditions with 'and'");
                // A condition sits on the input pin, where it governs entry, and a 'do:' script on
                // the output pin. A second 'when:' replaces the first after the error.
                fragment.InputPinList[0].Script = CompileScript(ScriptKind.Condition, text[5..], at);
                conditioned = true;
            }
            else if (text.StartsWith("do:", StringComparison.Ordinal))
            {
                if (outPin.Script is not null) diag.Error(at, "E208", "one 'do:' per line; join statements with ';'");
                outPin.Script = CompileScript(ScriptKind.Instruction, text[3..], at);
                if (!allowBody && Accumulates(text[3..]))
                {
                    diag.Warning(at, "W509", "a line's 'do:' runs when the line is shown and again when the player moves on: a counter here counts twice; put it on an option");
                }
            }
            else if (!allowBody && text.StartsWith("->", StringComparison.Ordinal))
            {
                ctx.DeferDialogue(outPin, text[2..].Trim(), at);
                NoChildren(line);
                if (i + 1 < children.Count) diag.Error(ctx.At(children[i + 1]), "E200", "nothing may follow '->' under a line");
                // This return skips the code after the loop, so tracking and joining the
                // directions has to happen here, as in the 'end' case below.
                ctx.Track(fragment, fragment.Source, conditioned);
                fragment.StageDirections = string.Join(";", directions);
                return new List<FlowPin>();
            }
            else if (!allowBody && text == "end")
            {
                ctx.Track(fragment, fragment.Source, conditioned);
                fragment.StageDirections = string.Join(";", directions);
                return new List<FlowPin>();
            }
            else if (allowBody)
            {
                // The first line that is no attribute starts an option's body. Arrows and 'end'
                // get here too, since the cases above leave them to Sequence when a body is
                // allowed.
                break;
            }
            else
            {
                diag.Error(at, "E208", $"under a line go only (stage directions), 'when:', 'do:', '-> label' or 'end', not '{text}'");
            }
        }
        fragment.StageDirections = string.Join(";", directions);
        ctx.Track(fragment, fragment.Source, conditioned);
        var exits = new List<FlowPin> { outPin };
        if (allowBody && i < children.Count)
        {
            var body = children.Skip(i).ToList();
            foreach (var misplaced in body.Where(l => l.Text.StartsWith("when:", StringComparison.Ordinal) || l.Text.StartsWith("do:", StringComparison.Ordinal) || (l.Text.StartsWith('(') && l.Text.EndsWith(')'))))
            {
                diag.Error(ctx.At(misplaced), "E208", $"'{misplaced.Text.Split(' ')[0]}' of an option goes before the option's lines");
            }
            // The misplaced attributes have just been reported; removing them keeps Sequence from
            // reporting the same lines again.
            body.RemoveAll(l => l.Text.StartsWith("when:", StringComparison.Ordinal) || l.Text.StartsWith("do:", StringComparison.Ordinal) || (l.Text.StartsWith('(') && l.Text.EndsWith(')')));
            exits = Sequence(ctx, body, exits);
        }
        return exits;
    }

    /// <summary>
    /// Builds a hub whose single output pin leads to all the options. Their open ends are gathered
    /// and returned together, so options without a way on of their own meet again at the line after
    /// the choice.
    /// </summary>
    private (NarrativeObject, List<FlowPin>) Choice(FlowContext ctx, FlowLine line)
    {
        var at = ctx.At(line);
        var hub = NewNode(NarrativeKind.Hub, $"{ctx.Owner.Name}#h{ctx.Next()}", ctx.Owner, at);
        ctx.Track(hub, at, false);
        var exits = new List<FlowPin>();
        int options = 0, conditioned = 0;
        foreach (var child in line.Children)
        {
            if (!child.Text.StartsWith("* ", StringComparison.Ordinal))
            {
                diag.Error(ctx.At(child), "E200", "under 'choice' go only options: '* SPEAKER: text #tag'");
                continue;
            }
            var option = Line(ctx, child, child.Text[2..].Trim(), option: true);
            hub.OutputPinList[0].Connect(option);
            exits.AddRange(Attributes(ctx, option, child.Children, allowBody: true));
            options++;
            // A 'when:' that compiles to an empty script does not count as a condition. Two
            // options with two conditions bring the warning below; one unconditional option is
            // enough to avoid it.
            if (option.InputPinList[0].Script is { IsEmpty: false }) conditioned++;
        }
        if (options == 0) diag.Error(at, "E207", "'choice' needs at least one option '* ...'");
        else if (conditioned == options) diag.Warning(at, "W504", "every option has a 'when:'; when none holds the player has no way on");
        return (hub, exits);
    }

    /// <summary>
    /// Chains conditions as FragmentIf does and also returns the entry and the open ends. The
    /// caller must pass the index of an 'if ' line: the first round then creates a node, which is
    /// why 'first' cannot be null at the end.
    /// </summary>
    private (NarrativeObject, List<FlowPin>, int) DialogueIf(FlowContext ctx, List<FlowLine> lines, int i)
    {
        NarrativeObject? first = null;
        FlowPin? falsePin = null;
        var exits = new List<FlowPin>();
        int n = i;
        for (; n < lines.Count; n++)
        {
            var line = lines[n];
            bool isIf = n == i;
            bool isElif = !isIf && line.Text.StartsWith("elif ", StringComparison.Ordinal);
            bool isElse = !isIf && line.Text == "else";
            if (!isIf && !isElif && !isElse) break;
            var at = ctx.At(line);
            if (isElse)
            {
                exits.AddRange(DialogueBranch(ctx, line, falsePin!));
                falsePin = null;
                n++;
                break;
            }
            var node = NewNode(NarrativeKind.Condition, $"{ctx.Owner.Name}#c{ctx.Next()}", ctx.Owner, at);
            ctx.Track(node, at, false);
            node.Condition = CompileScript(ScriptKind.Condition, line.Text[(isIf ? 3 : 5)..], at);
            // The first condition is left for Sequence to connect to the pending pins; later ones
            // hang on the false pin of the one before.
            if (first is null) first = node;
            else falsePin!.Connect(node);
            exits.AddRange(DialogueBranch(ctx, line, node.OutputPinList[0]));
            falsePin = node.OutputPinList[1];
        }
        // Without an 'else', the false pin is one more open end, and the dialogue goes on with the
        // line after the chain.
        if (falsePin is not null) exits.Add(falsePin);
        return (first!, exits, n - 1);
    }

    private List<FlowPin> DialogueBranch(FlowContext ctx, FlowLine branch, FlowPin pin)
    {
        // A copy, because the 'do:' line is removed below and the branch may belong to a part that
        // another dialogue will read again. An empty branch is fine: Sequence hands back the same
        // pin, which then leads to whatever follows the 'if'.
        var body = branch.Children.ToList();
        if (body.Count > 0 && body[0].Text.StartsWith("do:", StringComparison.Ordinal))
        {
            pin.Script = CompileScript(ScriptKind.Instruction, body[0].Text[3..], ctx.At(body[0]));
            body.RemoveAt(0);
        }
        return Sequence(ctx, body, new List<FlowPin> { pin });
    }

    /// <summary>
    /// A plain search for operators in the script text: 'gold += 5' is found, while 'flag = true',
    /// which can run twice with the same result, is not.
    /// </summary>
    private static bool Accumulates(string script) =>
        script.Contains("+=", StringComparison.Ordinal) || script.Contains("-=", StringComparison.Ordinal) || script.Contains("*=", StringComparison.Ordinal)
        || script.Contains("/=", StringComparison.Ordinal) || script.Contains("%=", StringComparison.Ordinal)
        || script.Contains("++", StringComparison.Ordinal) || script.Contains("--", StringComparison.Ordinal);

    /// <summary>
    /// Checks the commands in a stage direction. Text without a bracket is taken as prose and
    /// passes, as does everything when no stage commands are known. In 'Wait(2); anna-01' the first
    /// entry is looked up as a command and the second is skipped as a voice clip because of its
    /// '-'.
    /// </summary>
    private void CheckDirections(string text, SourceLocation at)
    {
        if (stageCommands.Count == 0 || !text.Contains('(')) return;
        foreach (var raw in text.Split(';'))
        {
            string entry = raw.Trim();
            if (entry.Length == 0 || entry.Contains('-')) continue;
            int open = entry.IndexOf('(');
            if (open < 0)
            {
                diag.Warning(at, "W506", $"stage direction '{entry}' is neither a command 'Name(argument)' nor a voice clip (which has a '-')");
                continue;
            }
            string name = entry[..open].Trim();
            int close = entry.IndexOf(')', open);
            // Without a closing bracket, the rest of the entry counts as the argument.
            string argument = close < 0 ? entry[(open + 1)..] : entry[(open + 1)..close];
            if (!stageCommands.TryGetValue(name, out var command))
            {
                diag.Warning(at, "W506", $"unknown stage command '{name}'{Suggest(name, stageCommands.Keys)}; the game ignores it");
                continue;
            }
            argument = argument.Trim();
            switch (command.Argument)
            {
                case "integer" when !int.TryParse(argument, out _):
                    diag.Warning(at, "W506", $"'{name}' takes a whole number, not '{argument}'");
                    break;
                // The argument has to name something of the command's template, so it is queued
                // with that template and location instead of being checked now.
                case "name_of":
                    pendingNameChecks.Add((name, argument, command.Template!, at));
                    break;
            }
        }
    }

    private readonly List<(string Command, string Argument, string Template, SourceLocation At)> pendingNameChecks = new();

    /// <summary>Labels, tags and deferred targets of one dialogue or fragment.</summary>
    private sealed class FlowContext(ContentCompiler c, ObjectDraft draft, NarrativeObject owner)
    {
        private readonly Dictionary<string, (NarrativeObject Node, SourceLocation At)> labels = new(StringComparer.Ordinal);
        /// <summary>
        /// An entry has either a pin or a jump, and the other is null. Fragment marks a target
        /// between days, for which labels are not consulted.
        /// </summary>
        private readonly List<(FlowPin? Pin, NarrativeObject? Jump, string Target, SourceLocation At, bool Fragment, bool AfterLine)> deferred = new();
        /// <summary>
        /// Shared by lines, hubs, jumps and conditions, so a number is not repeated within one
        /// owner: an untagged line may be '#l1' and the choice after it '#h2'.
        /// </summary>
        private int counter;

        public NarrativeObject Owner => owner;
        public HashSet<string> Tags { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// A line put in from a part carries a line number of the part's file, so the location must
        /// name that file and not the dialogue's.
        /// </summary>
        public SourceLocation At(FlowLine line) =>
            new(c.partLines.TryGetValue(line, out var part) ? part.File : draft.Location.File, line.Line);

        public int Next() => ++counter;

        public void Track(NarrativeObject node, SourceLocation at, bool hasCondition) => c.flowNodes.Add(new FlowNodeInfo(node, owner, at, hasCondition));

        public void DefineLabel(string label, NarrativeObject node, SourceLocation at)
        {
            // The first definition stays, and arrows to the label go there.
            if (!labels.TryAdd(label, (node, at))) c.diag.Error(at, "E204", $"label '@{label}' is already defined at {labels[label].At}");
        }

        public void DeferDialogue(FlowPin pin, string target, SourceLocation at) => deferred.Add((pin, null, target, at, false, false));

        public void DeferFragment(FlowPin pin, string target, SourceLocation at) => deferred.Add((pin, null, target, at, true, false));

        public void DeferJump(NarrativeObject jump, string target, SourceLocation at, bool afterLine) => deferred.Add((null, jump, target, at, false, afterLine));

        /// <summary>
        /// Turns the collected target names into connections. A label of the dialogue is tried
        /// first and hides an object of the same name. A target that is unknown or not allowed is
        /// reported, and its pin or jump is left without one.
        /// </summary>
        public void Resolve()
        {
            foreach (var (pin, jump, target, at, fragment, afterLine) in deferred)
            {
                NarrativeObject? node = null;
                if (!fragment && labels.TryGetValue(target, out var local))
                {
                    node = local.Node;
                }
                else if (c.draftsByName.TryGetValue(target, out var global) && global.Object is not null)
                {
                    node = global.Object;
                    // From a fragment the flow may go only to another flow fragment, not to a
                    // dialogue or an entity.
                    if (fragment && node.Kind != NarrativeKind.FlowFragment)
                    {
                        c.diag.Error(at, "E206", $"'{target}' is a {(global.Template?.Name ?? NarrativeObject.KindName(global.Kind))}; from a {draft.Flow!.Keyword} the flow goes on to a day or fragment");
                        continue;
                    }
                    // A fragment with a template must lead to one with the same template; a plain
                    // fragment has none and may lead to either sort.
                    if (fragment && owner.Template is { } chain && node.Template != chain)
                    {
                        c.diag.Error(at, "E206", $"'{target}' is a {(global.Template?.Name ?? "plain fragment")}; a {draft.Flow!.Keyword} leads on to another {draft.Flow.Keyword}");
                        continue;
                    }
                    // Just a warning: the connection to the object outside the dialogue is still
                    // made below.
                    if (!fragment) c.diag.Warning(at, "W508", $"'{target}' is not a label of this dialogue: the dialogue ends when it gets there");
                }
                else
                {
                    var known = fragment ? c.draftsByName.Keys : labels.Keys.Concat(c.draftsByName.Keys);
                    c.diag.Error(at, "E203", $"'{target}' is {(fragment ? "no day or fragment" : "no label of this dialogue")}{Suggest(target, known)}");
                    continue;
                }
                if (pin is not null) pin.Connect(node);
                if (jump is not null)
                {
                    // A jump has no output pin, so its target is stored on the node itself.
                    jump.JumpTarget = node;
                    if (afterLine && node.Kind == NarrativeKind.Condition)
                    {
                        c.diag.Warning(at, "W504", "a jump straight after a line is not followed into a condition: the dialogue ends here; write '-> label' instead");
                    }
                }
            }
        }
    }
}
