/*
 * Checks the linked objects of a compiled database for mistakes that show only when the content is
 * seen as a whole. RunChecks calls each check in turn and reports through diag, so it must run
 * after the drafts have their objects and the pins their connections. CheckFlows does most of the
 * work: Walk and WalkChain gather what can be reached, CheckStart tests how a dialogue begins, and
 * FindCycle looks for loops that never end. CheckFolders also changes the objects, as it cuts a
 * parent link that closes a loop.
 */
using Gravemint.Narrative.Schema;
using YamlDotNet.RepresentationModel;

namespace Gravemint.Narrative.Compiler;

public sealed partial class ContentCompiler
{
    private void RunChecks()
    {
        CheckTranslations();
        CheckFlows();
        CheckFolders();
        CheckInverseReferences();
        foreach (var v in variables)
        {
            // A variable counts as read if a script reads it or if the schema lists its full name
            // among the game's variables.
            if (!readVariables.Contains(v) && !schema.GameVariables.Contains(v.FullName))
            {
                diag.Warning(v.Source, "W501", $"variable '{v.FullName}' is never read by any script or by the game");
            }
        }
        foreach (var at in untagged) diag.Warning(at, "W505", "line without a tag: its translation key depends on its position; run 'content tag'");
        foreach (var (command, argument, template, at) in pendingNameChecks)
        {
            // The display name must equal the argument exactly, letter case included. The check
            // waits until now because the object may be defined after the script that names it.
            if (!objectList.Any(o => o.Is(template) && o.DisplayName == argument))
            {
                diag.Warning(at, "W506", $"'{command}({argument})': no {template} has the display name '{argument}'");
            }
        }
    }

    private void CheckFlows()
    {
        // Shared by all dialogues: a node is fine if any one of them leads to it.
        var reached = new HashSet<NarrativeObject>();
        foreach (var d in drafts)
        {
            if (d.Object is not { } o || d.Flow is null) continue;
            if (d.Kind == NarrativeKind.Dialogue)
            {
                Walk(o.InputPinList[0], reached);
                CheckStart(o);
            }
            else if (o.OutputPinList.Count > 0 && o.OutputPinList[0].Connections.Count == 0 && !finalFragments.Contains(o))
            {
                diag.Warning(d.Location, "W503", $"'{d.Name}' leads nowhere: add '-> next_day', or 'end' if the run ends here");
            }
            else if (finalFragments.Contains(o) && o.OutputPinList[0].Connections.Count > 0)
            {
                // 'end' closes the run, so a connection from the same fragment contradicts it.
                diag.Error(d.Location, "E206", $"'{d.Name}' says 'end' but also leads on");
            }
        }
        // Days (fragments of a template) that no chain from a plain fragment such as the master reaches.
        var chained = new HashSet<NarrativeObject>();
        // Fragments without a template are the roots. If the master leads to day 1 and that to day
        // 2, both are chained; days 3 and 4 that lead only to each other are both reported below.
        foreach (var d in drafts)
        {
            if (d.Object is { Kind: NarrativeKind.FlowFragment, Template: null } root && d.Flow is not null) WalkChain(root, chained);
        }
        foreach (var d in drafts)
        {
            if (d.Object is { Kind: NarrativeKind.FlowFragment, Template: not null } day && d.Flow is not null && !chained.Contains(day))
            {
                diag.Warning(d.Location, "W500", $"unreachable: no chain of days from a fragment such as the master leads to '{d.Name}'");
            }
        }
        foreach (var info in flowNodes)
        {
            if (!reached.Contains(info.Node))
            {
                diag.Warning(info.At, "W500", $"unreachable: nothing in '{info.Owner.Name}' leads here");
            }
        }
        foreach (var (name, part) in parts)
        {
            if (!includedParts.Contains(name))
            {
                diag.Warning(part.Block.Location, "W500", $"part '{name}' is never included");
            }
        }
        // A loop of condition nodes and jumps with no line or choice in it never ends.
        var state = new Dictionary<NarrativeObject, int>();
        foreach (var info in flowNodes)
        {
            if (info.Node.Kind is NarrativeKind.Condition or NarrativeKind.Jump) FindCycle(info.Node, state);
        }
    }

    /// <summary>
    /// Gathers what can be reached from root, root included. A node may be stacked twice, but is
    /// expanded only when first added, so loops end.
    /// </summary>
    private static void WalkChain(NarrativeObject root, HashSet<NarrativeObject> reached)
    {
        var stack = new Stack<NarrativeObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (!reached.Add(node)) continue;
            foreach (var pin in node.OutputPinList)
            {
                foreach (var c in pin.Connections)
                {
                    // Only fragments and conditions carry a chain of days onward; a connection to
                    // anything else is not followed.
                    if (c.Target.Kind is NarrativeKind.FlowFragment or NarrativeKind.Condition) stack.Push(c.Target);
                }
            }
        }
    }

    private static void Walk(FlowPin start, HashSet<NarrativeObject> reached)
    {
        var stack = new Stack<NarrativeObject>();
        // Starts from the pin's targets, so the dialogue itself is not marked as reached by its
        // own entry.
        foreach (var c in start.Connections) stack.Push(c.Target);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (!reached.Add(node)) continue;
            // Here the flow leaves the dialogue. The other node is marked but not entered, since a
            // dialogue is walked from its own input pin.
            if (node.Kind is NarrativeKind.Dialogue or NarrativeKind.FlowFragment) continue;
            foreach (var pin in node.OutputPinList)
            {
                foreach (var c in pin.Connections) stack.Push(c.Target);
            }
            // A jump's target is held apart from the pins' connections, so it has to be followed
            // separately.
            if (node.JumpTarget is { } t) stack.Push(t);
        }
    }

    /// <summary>
    /// A depth-first search that calls itself for each step along a path. With condition A leading
    /// to jump J and J back to A, both are at 1 when J's target A is looked at, which gives E205 at
    /// A.
    /// </summary>
    private void FindCycle(NarrativeObject node, Dictionary<NarrativeObject, int> state)
    {
        if (state.ContainsKey(node)) return;
        state[node] = 1;
        foreach (var next in ConditionSuccessors(node))
        {
            // Any other kind, such as a line or a choice, breaks the loop, so the search stops
            // there.
            if (next.Kind is not (NarrativeKind.Condition or NarrativeKind.Jump)) continue;
            if (state.TryGetValue(next, out int ns) && ns == 1)
            {
                diag.Error(next.Source, "E205", "a loop of conditions and jumps with no line or choice in it never ends");
                continue;
            }
            FindCycle(next, state);
        }
        // Marked as finished, so that a second path arriving at this node is not mistaken for a
        // loop.
        state[node] = 2;
    }

    /// <summary>
    /// Takes only the first target of each pin, where Walk takes every connection.
    /// </summary>
    private static IEnumerable<NarrativeObject> ConditionSuccessors(NarrativeObject node)
    {
        if (node.Kind == NarrativeKind.Jump)
        {
            if (node.JumpTarget is { } t) yield return t;
            yield break;
        }
        foreach (var pin in node.OutputPinList)
        {
            if (pin.FirstTarget is { } t) yield return t;
        }
    }

    /// <summary>A dialogue must reach a line from its entry whatever the conditions say.</summary>
    private void CheckStart(NarrativeObject dialogue)
    {
        var seen = new HashSet<NarrativeObject>();
        Check(dialogue.InputPinList[0].FirstTarget, dialogue.Source, "");

        void Check(NarrativeObject? node, SourceLocation at, string when)
        {
            if (node is null)
            {
                diag.Error(at, "E209", $"dialogue '{dialogue.Name}' has no first line{when}");
                return;
            }
            // Seen before: two branches have met, or conditions and jumps form a loop, which
            // FindCycle reports.
            if (!seen.Add(node)) return;
            switch (node.Kind)
            {
                case NarrativeKind.DialogueFragment:
                    return;
                case NarrativeKind.Condition:
                    // Pin 0 is the way out when the condition holds and pin 1 when it does not;
                    // both must lead to a line. The text names only the nearest condition, not the
                    // ones before it.
                    Check(node.OutputPinList[0].FirstTarget, node.Source, $" when '{node.Condition?.Source}' holds");
                    Check(node.OutputPinList[1].FirstTarget, node.Source, $" when '{node.Condition?.Source}' does not hold");
                    return;
                case NarrativeKind.Jump:
                    // A jump decides nothing, so the text about the last condition is passed on
                    // unchanged.
                    Check(node.JumpTarget, node.Source, when);
                    return;
                default:
                    diag.Error(node.Source, "E209", $"dialogue '{dialogue.Name}' must begin with a line{when}, not a {NarrativeObject.KindName(node.Kind)}");
                    return;
            }
        }
    }

    /// <summary>
    /// Climbs the parents of each object. If A is in B and B in A, the climb from A comes back to
    /// A, which is reported and cut; the climb from B then ends at A, so the loop gives one error.
    /// </summary>
    private void CheckFolders()
    {
        foreach (var o in objectList)
        {
            var seen = new HashSet<NarrativeObject>();
            for (var p = o.Parent; p is not null; p = p.Parent)
            {
                // The first test finds a loop through o itself; the second stops the climb when
                // the loop lies further up and never comes back to o.
                if (p == o || !seen.Add(p))
                {
                    diag.Error(o.Source, "E112", $"'{o.Name}' is inside itself through its folders");
                    // The object leaves the child list while Parent still tells whose list that
                    // is.
                    o.Parent!.ChildList.Remove(o);
                    o.Parent = null;
                    break;
                }
            }
        }
    }

    /// <summary>A references field with 'inverse' must be mirrored by the targets' reference back.</summary>
    private void CheckInverseReferences()
    {
        foreach (var o in objectList)
        {
            if (o.Template is null) continue;
            foreach (var field in o.Template.Fields)
            {
                if (field.Type != FieldType.References || field.Inverse is null) continue;
                // A field without a value counts as an empty list.
                foreach (var target in (NarrativeObject[]?)o.AuthoredValues[field.Index] ?? Array.Empty<NarrativeObject>())
                {
                    var back = target.Template?.FindField(field.Inverse);
                    // Also warns when the target has no template or no such field. The test goes
                    // one way: a target that names o without being in o's list is not reported
                    // here.
                    if (back is null || target.AuthoredValues[back.Index] != o)
                    {
                        diag.Warning(o.Source, "W507", $"'{o.Name}' lists '{target.Name}' in '{field.Name}', but its '{field.Inverse}' is not '{o.Name}'");
                    }
                }
            }
        }
    }
}
