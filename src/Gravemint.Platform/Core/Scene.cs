namespace Gravemint.Platform.Core;

/// <summary>
/// A loaded scene: a hidden root holding the scene's top-level nodes. A scene can also hold several named
/// floor roots of which exactly one is shown at a time (<see cref="AddFloorRoot"/>, <see cref="ShowRoot"/>):
/// the building keeps all its floors loaded and switches between them.
/// </summary>
public sealed class Scene
{
    private readonly List<Node> _floorRoots = new();

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Root = new Node(name) { IsSceneRoot = true };
        Root.AttachAsRoot(this);
    }

    public string Name { get; }
    public Engine Engine { get; }

    /// <summary>The hidden root; its children are the scene's top-level nodes.</summary>
    public Node Root { get; }

    /// <summary>True while the scene is loaded (false before building finished and after unloading).</summary>
    public bool IsLive { get; internal set; }

    public IReadOnlyList<Node> TopLevel => Root.Children;

    /// <summary>Puts a node (and its subtree) at the top of this scene.</summary>
    public Node Add(Node node)
    {
        node.AttachAsSceneTop(this);
        return node;
    }

    /// <summary>Creates an empty top-level node.</summary>
    public Node CreateNode(string name) => Add(new Node(name));

    /// <summary>Finds a node by slash-separated path from the top of the scene.</summary>
    public Node? Find(string path) => Root.Find(path);

    /// <summary>Creates a top-level floor root. The first one added is shown, later ones start hidden.</summary>
    public Node AddFloorRoot(string name)
    {
        foreach (var f in _floorRoots)
        {
            if (f.Name == name)
            {
                throw new InvalidOperationException($"AddFloorRoot: scene '{Name}' already has a floor root '{name}'.");
            }
        }
        var node = CreateNode(name);
        _floorRoots.Add(node);
        node.SetActive(_floorRoots.Count == 1);
        return node;
    }

    public IReadOnlyList<Node> FloorRoots => _floorRoots;

    /// <summary>The floor root now shown, or null when the scene has none.</summary>
    public Node? ShownRoot
    {
        get
        {
            foreach (var f in _floorRoots)
            {
                if (f.ActiveSelf)
                {
                    return f;
                }
            }
            return null;
        }
    }

    /// <summary>
    /// Shows the named floor root and hides all others (hiding first, so the routines and behaviours of the
    /// floor that is left stop before the new floor's start). Returns false, changing nothing, for an unknown name.
    /// </summary>
    public bool ShowRoot(string name)
    {
        Node? target = null;
        foreach (var f in _floorRoots)
        {
            if (f.Name == name)
            {
                target = f;
            }
        }
        if (target == null)
        {
            Engine.Log.Error($"ShowRoot: scene '{Name}' has no floor root '{name}'.");
            return false;
        }
        foreach (var f in _floorRoots)
        {
            if (f != target)
            {
                f.SetActive(false);
            }
        }
        target.SetActive(true);
        return true;
    }

    public override string ToString() => Name;
}
