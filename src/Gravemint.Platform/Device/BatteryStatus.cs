namespace Gravemint.Platform.Device;

/// <summary>What the battery is doing, as far as the system tells.</summary>
public enum BatteryStatus
{
    Unknown = 0,
    Charging = 1,
    Discharging = 2,
    NotCharging = 3,
    Full = 4,
}
