using Gravemint.Core;
using Gravemint.Platform.Core;

namespace Gravemint.Gadgets;

/// <summary>The start-up scene's only object: on its first frame it loads the game's main scene.</summary>
public sealed class Yolk : Behaviour
{
    public string SceneName = GameManager.BootSceneName;

    protected override void OnStart() => Engine.Scenes.LoadScene(SceneName);
}
