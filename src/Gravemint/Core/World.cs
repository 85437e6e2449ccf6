using Gravemint.Platform.Core;

namespace Gravemint.Core;

/// <summary>
/// Root object of the boot scene "World". On its first frame it creates the game manager, keeps itself
/// across scene loads and loads the main menu.
/// </summary>
public sealed class World : SingletonBehaviour<World>
{
    /// <summary>Template the single <see cref="GameManager"/> is made from.</summary>
    public ObjectTemplate? GameManagerTemplate;

    /// <summary>Settings given to the game manager's template.</summary>
    public SceneSettings? GameManagerSettings;

    /// <summary>Scene loaded once the game manager exists.</summary>
    public string MenuSceneName = "Intro";

    /// <summary>Objects that survive scene loads, in registration order.</summary>
    public readonly List<Node> DDOLObjects = new();

    protected override void OnStart()
    {
        if (GameManagerTemplate is not null)
        {
            // Under the world, so it outlives the load of the menu until it keeps itself on its first frame.
            GameManagerTemplate.Instantiate(Engine.Scenes.Active, Node, GameManagerSettings);
        }
        Engine.Scenes.KeepAcrossLoads(Node);
        if (Engine.Scenes.IsRegistered(MenuSceneName))
        {
            Engine.Scenes.LoadScene(MenuSceneName);
        }
    }

    public void AddDDOLObject(Node node) => DDOLObjects.Add(node);

    /// <summary>Destroys every registered object in list order, then the world itself.</summary>
    public void DestroyAllDDOL()
    {
        foreach (var node in DDOLObjects)
        {
            node.Destroy();
        }
        DDOLObjects.Clear();
        Node.Destroy();
    }
}
