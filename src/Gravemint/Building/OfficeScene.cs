using Gravemint.Platform.Core;

namespace Gravemint.Building;

/// <summary>
/// Fate's office is a floor of the building: its name is the building's scene, and registering it registers
/// the building (<see cref="GameSceneBuilder"/>), whose office floor holds the dialogue screen. Entering the
/// floor starts the intro of a new run, or the day's end-of-day dialogue once the intro was played.
/// </summary>
public static class OfficeScene
{
    public const string Name = GameSceneBuilder.Name;

    public static void Register(Engine engine, string dataRoot) => GameSceneBuilder.Register(engine, dataRoot);
}
