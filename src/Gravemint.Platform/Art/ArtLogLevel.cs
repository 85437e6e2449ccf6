/*
 * Ranks art messages by severity, with higher numbers for worse ones.
 */
namespace Gravemint.Platform.Art;

public enum ArtLogLevel
{
    Information = 0,
    Warning = 1,
    Error = 2,
}
