using Gravemint.Narrative;
using Gravemint.Platform.Core;

namespace Gravemint.Building;

/// <summary>
/// Fate's office with the dialogue screen. Entering it starts the intro of a new run, or the day's
/// end-of-day dialogue once the intro was played.
/// </summary>
public static class OfficeScene
{
    public const string Name = "Office";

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
