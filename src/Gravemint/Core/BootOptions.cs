using Gravemint.Audio;
using Gravemint.Narrative;
using Gravemint.Platform.Core;

namespace Gravemint.Core;

/// <summary>
/// What <see cref="GameBoot"/> puts on an engine. The game, every <c>--scene</c> mode, the tools, the
/// benchmarks and the tests differ only in these choices; everything else is wired the same way.
/// </summary>
public sealed class BootOptions
{
    /// <summary>The folder holding "content" and "assets".</summary>
    public string DataRoot = "";

    /// <summary>
    /// The scene loaded after the boot scene: the main menu (the game), the building ("Game", a run entered
    /// without the menu) or any other registered scene. Empty: nothing after the boot scene, only the managers.
    /// </summary>
    public string FirstScene = Frontend.MenuScene.Name;

    /// <summary>
    /// A new run at once at the desk on day one, the intro skipped (the desk mode): the main menu is built but,
    /// the first time it comes up, it starts that run instead of waiting for a click.
    /// </summary>
    public bool DeskRun;

    /// <summary>Pictures (and the people's portraits); off headless, where nothing is drawn.</summary>
    public bool LoadArt = true;

    /// <summary>Content already loaded (a test's small story); null loads "content" under <see cref="DataRoot"/>.</summary>
    public NarrativeDatabase? Content;

    /// <summary>The managers' settings; null reads "assets/scenes/world.yaml" under <see cref="DataRoot"/>.</summary>
    public SceneSettings? WorldSettings;

    /// <summary>Where the audio manager takes its clips from; null uses the game's synthesised sounds.</summary>
    public IAudioClipSource? Sounds;

    /// <summary>
    /// The developer's start state (<c>--set VAR=VALUE</c>): applied to the content after the boot and again
    /// whenever a run starts, since a new run puts every variable back to its authored value.
    /// </summary>
    public Action<NarrativeDatabase>? StartState;
}
