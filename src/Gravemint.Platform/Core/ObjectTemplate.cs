namespace Gravemint.Platform.Core;

/// <summary>
/// A named recipe for an object (a node tree with behaviours), from which any number of copies are made.
/// Each copy is built fresh by <see cref="Build"/> and configured by settings: the template's own defaults,
/// overridden key by key by the settings given to <see cref="Instantiate"/> (the scene's data).
/// </summary>
public sealed class ObjectTemplate
{
    public ObjectTemplate(string name, Action<Node, SceneSettings> build, SceneSettings? defaults = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Build = build;
        Defaults = defaults ?? new SceneSettings(name);
    }

    public string Name { get; }
    public Action<Node, SceneSettings> Build { get; }
    public SceneSettings Defaults { get; }

    /// <summary>
    /// Makes a copy under <paramref name="parent"/> (or at the top of <paramref name="scene"/>), named after the
    /// template unless the settings give "name". The node joins the tree before it is built, so behaviours see
    /// their engine in <see cref="Behaviour.OnAddedToTree"/>.
    /// </summary>
    public Node Instantiate(Scene scene, Node? parent = null, SceneSettings? settings = null)
    {
        var merged = Merge(Defaults, settings);
        var node = new Node(merged.GetString("name", Name));
        if (parent != null)
        {
            node.SetParent(parent, keepWorldPosition: false);
        }
        else
        {
            scene.Add(node);
        }
        if (merged.Has("position"))
        {
            node.LocalPosition = merged.GetVector3("position");
        }
        if (merged.Has("rotation"))
        {
            node.LocalRotation = merged.GetFloat("rotation");
        }
        if (merged.Has("scale"))
        {
            node.LocalScale = merged.GetVector2("scale", System.Numerics.Vector2.One);
        }
        Build(node, merged);
        if (merged.Has("active"))
        {
            node.SetActive(merged.GetBool("active", true));
        }
        return node;
    }

    private static SceneSettings Merge(SceneSettings defaults, SceneSettings? overrides)
    {
        if (overrides == null)
        {
            return defaults;
        }
        var merged = new SceneSettings(overrides.Source) { Log = overrides.Log ?? defaults.Log };
        foreach (var k in defaults.Keys)
        {
            defaults.TryGet(k, out var v);
            merged.Set(k, v);
        }
        foreach (var k in overrides.Keys)
        {
            overrides.TryGet(k, out var v);
            merged.Set(k, v);
        }
        return merged;
    }
}
