using Gravemint.Narrative;
using Gravemint.Platform.Core;

namespace Gravemint.Building;

/// <summary>
/// Fate's office with the dialogue screen. Entering it starts the intro of a new run, or the day's
/// end-of-day dialogue once the intro was played.
/// </summary>
public static class OfficeScene
{
    // The office is a floor of the building; until the building holds every floor it is the building.
    public const string Name = "Game";

    public static void Register(Engine engine, string dataRoot) =>
        engine.Scenes.Register(Name, scene =>
        {
            string path = Path.Combine(dataRoot, DialogueScreenBuilder.SettingsFile);
            var settings = File.Exists(path) ? SceneSettings.Load(path) : new SceneSettings(path);
            settings.Log = engine.Log;
            DialogueScreenBuilder.Build(scene, null, settings);
            scene.CreateNode("Office").AddBehaviour<OfficeFloor>();
        });
}
