using System.Globalization;

namespace Gravemint.Core;

/// <summary>One requirement of a task: how many people it asks for, its occupation or age, and today's count.</summary>
public sealed class TaskRequirement
{
    public TaskRequirement(string label, float amount, float parameter, bool isOccupation)
    {
        Label = label;
        Amount = amount;
        Parameter = parameter;
        IsOccupation = isOccupation;
    }

    public string Label { get; }
    public float Amount { get; }
    public float Parameter { get; }
    public bool IsOccupation { get; }
    public int Count { get; internal set; }

    public string ParameterText => IsOccupation
        ? Occupations.NameOf((int)Parameter)
        : Parameter.ToString(CultureInfo.InvariantCulture);
}
