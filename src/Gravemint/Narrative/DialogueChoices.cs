using Gravemint.Core;

namespace Gravemint.Narrative;

/// <summary>
/// How a shown line offers its choices: the hub it leads to and the options of that hub the player may
/// pick now. The dialogue screen builds its buttons from these, and the headless walkers (the run
/// simulator) choose among the same options.
/// </summary>
public static class DialogueChoices
{
    /// <summary>The hub a line leads to, looked at without running any instruction on the way.</summary>
    public static NarrativeObject? FindHub(NarrativeDatabase? db, NarrativeObject target)
    {
        switch (target.Kind)
        {
            case NarrativeKind.Hub:
                return target;
            case NarrativeKind.Jump:
                return target.JumpTarget?.Kind == NarrativeKind.Hub ? target.JumpTarget : null;
            case NarrativeKind.Condition:
                var node = target;
                for (int guard = 0; node is not null && node.Kind == NarrativeKind.Condition && guard < 256; guard++)
                {
                    int branch = db?.EvaluateConditionNode(node) == true ? 0 : 1;
                    var pin = branch < node.OutputPins.Count ? node.OutputPins[branch] : null;
                    node = pin is { Connections.Count: > 0 } ? pin.Connections[0].Target : null;
                    if (node?.Kind == NarrativeKind.Hub)
                    {
                        return node;
                    }
                }
                return null;
            default:
                return null;
        }
    }

    /// <summary>The shown choices of a hub or line: sorted by authored position, hidden ones left out.</summary>
    public static IReadOnlyList<NarrativeObject> Visible(NarrativeDatabase? db, NarrativeObject source)
    {
        var pin = source.OutputPins.Count > 0 ? source.OutputPins[0] : null;
        if (pin is null || pin.Connections.Count == 0)
        {
            GameContext.Log.Error("Hub has no choices!");
            return Array.Empty<NarrativeObject>();
        }
        var records = pin.Connections.Select(c => new SortingHelper(c.Target, c.Target.Order)).ToList();
        var sorted = records.OrderBy(r => r.PositionY).ToList();   // stable: equal positions keep connection order
        var shown = new List<NarrativeObject>();
        foreach (var record in sorted)
        {
            var input = record.Fragment.InputPins.Count > 0 ? record.Fragment.InputPins[0] : null;
            if (db?.EvaluateInputPin(input) != false)
            {
                shown.Add(record.Fragment);
            }
        }
        return shown;
    }

    /// <summary>
    /// What the player is offered on a shown line: the hub after it (whose own instruction runs, as when
    /// the screen shows its buttons) or the line itself when it branches; null when the line only goes on.
    /// </summary>
    public static NarrativeObject? ChoiceSource(NarrativeDatabase? db, NarrativeObject fragment)
    {
        var pin = fragment.OutputPins.Count > 0 ? fragment.OutputPins[0] : null;
        int connections = pin?.Connections.Count ?? 0;
        if (connections == 1)
        {
            var hub = FindHub(db, pin!.Connections[0].Target);
            if (hub is not null)
            {
                db?.RunOutputPin(hub.OutputPins.Count > 0 ? hub.OutputPins[0] : null);
            }
            return hub;
        }
        return connections > 1 ? fragment : null;
    }
}
