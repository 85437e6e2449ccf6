namespace Gravemint.Platform.Device;

/// <summary>The kind of machine the game runs on.</summary>
public enum PlatformKind
{
    Linux = 0,
    Windows = 1,
    MacOS = 2,
    Android = 3,
    IOS = 4,
    Other = 5,
}
