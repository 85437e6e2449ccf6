using System.Globalization;
using System.Text;
using Gravemint.Narrative;

namespace Gravemint.Core;

/// <summary>
/// The six requirements of a day's task and how many of today's decisions met each. Occupation
/// requirements count people of the selected occupation; "older" requirements count people at or
/// below their age, "younger" ones people at or above it.
/// </summary>
public sealed class TaskRequirements
{
    public TaskRequirements(NarrativeObject? task)
    {
        float F(string field) => (float)(task?.GetNumber(field) ?? 0);
        SpareOccupation = new TaskRequirement("Spare Occupation", F(Fields.TaskSpareOccupationAmount), F(Fields.TaskSpareOccupationSelector), true);
        DeathOccupation = new TaskRequirement("Death Occupation", F(Fields.TaskDeathOccupationAmount), F(Fields.TaskDeathOccupationSelector), true);
        SpareOlder = new TaskRequirement("Spare Older", F(Fields.TaskSpareThresholdOlderAmount), F(Fields.TaskSpareThresholdOlder), false);
        DeathOlder = new TaskRequirement("Death Older", F(Fields.TaskDeathThresholdOlderAmount), F(Fields.TaskDeathThresholdOlder), false);
        SpareYounger = new TaskRequirement("Spare Younger", F(Fields.TaskSpareThresholdYoungerAmount), F(Fields.TaskSpareThresholdYounger), false);
        DeathYounger = new TaskRequirement("Death Younger", F(Fields.TaskDeathThresholdYoungerAmount), F(Fields.TaskDeathThresholdYounger), false);
    }

    public TaskRequirement SpareOccupation { get; }
    public TaskRequirement DeathOccupation { get; }
    public TaskRequirement SpareOlder { get; }
    public TaskRequirement DeathOlder { get; }
    public TaskRequirement SpareYounger { get; }
    public TaskRequirement DeathYounger { get; }

    /// <summary>The order in which missed requirements are counted.</summary>
    public IEnumerable<TaskRequirement> InDeviationOrder =>
        new[] { SpareOccupation, DeathOccupation, SpareOlder, DeathOlder, SpareYounger, DeathYounger };

    public void CountDeath(int occupation, int age) => Count(DeathOccupation, DeathOlder, DeathYounger, occupation, age);

    public void CountSpare(int occupation, int age) => Count(SpareOccupation, SpareOlder, SpareYounger, occupation, age);

    private static void Count(TaskRequirement occupationReq, TaskRequirement older, TaskRequirement younger, int occupation, int age)
    {
        if (occupationReq.Amount > 0 && occupation == (int)occupationReq.Parameter)
        {
            occupationReq.Count++;
        }
        if (older.Amount > 0 && age <= (int)older.Parameter)
        {
            older.Count++;
        }
        if (younger.Amount > 0 && age >= (int)younger.Parameter)
        {
            younger.Count++;
        }
    }

    /// <summary>The day's task overview for the log.</summary>
    public string Overview(int dayNumber, int deviationCounter)
    {
        var text = new StringBuilder();
        text.Append("Day ").Append(dayNumber).Append(" task overview:");
        foreach (var r in new[] { SpareOccupation, SpareOlder, SpareYounger, DeathOccupation, DeathOlder, DeathYounger })
        {
            text.Append('\n').Append(r.Label).Append(" requirement: ").Append(r.ParameterText)
                .Append(" value: ").Append(r.Amount.ToString(CultureInfo.InvariantCulture))
                .Append(" current: ").Append(r.Count);
        }
        text.Append("\nDeviation Counter: ").Append(deviationCounter);
        return text.ToString();
    }
}
