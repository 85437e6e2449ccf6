namespace Gravemint.Online;

/// <summary>One achievement as the player has it: its progress, whether it is complete, and whether the server knows.</summary>
public sealed class AchievementRecord
{
    public AchievementRecord(string id, int totalSteps)
    {
        Id = id;
        TotalSteps = Math.Max(1, totalSteps);
    }

    public string Id { get; }

    public int TotalSteps { get; }

    public int Steps;
    public bool Completed;
    public DateTimeOffset? LastReported;

    public double PercentCompleted => Completed ? 100.0 : 100.0 * Math.Min(Steps, TotalSteps) / TotalSteps;
}
