namespace Gravemint.Platform.Device;

/// <summary>Battery charge in [0, 1] (-1 when unknown or there is no battery) and status.</summary>
public readonly record struct BatteryInfo(float Level, BatteryStatus Status)
{
    public static readonly BatteryInfo Unknown = new(-1f, BatteryStatus.Unknown);
}
