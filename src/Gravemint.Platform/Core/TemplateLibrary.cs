namespace Gravemint.Platform.Core;

/// <summary>Object templates by name.</summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, ObjectTemplate> _templates = new(StringComparer.Ordinal);

    public ObjectTemplate Register(ObjectTemplate template)
    {
        _templates[template.Name] = template;
        return template;
    }

    public ObjectTemplate Register(string name, Action<Node, SceneSettings> build, SceneSettings? defaults = null) =>
        Register(new ObjectTemplate(name, build, defaults));

    public ObjectTemplate? Get(string name) => _templates.GetValueOrDefault(name);

    /// <summary>Makes a copy of the named template; null (with the reason in the exception message) is never
    /// returned: an unknown name throws <see cref="KeyNotFoundException"/> naming the known templates.</summary>
    public Node Instantiate(string name, Scene scene, Node? parent = null, SceneSettings? settings = null)
    {
        if (!_templates.TryGetValue(name, out var t))
        {
            throw new KeyNotFoundException($"Instantiate: no object template '{name}' (known: {string.Join(", ", _templates.Keys)}).");
        }
        return t.Instantiate(scene, parent, settings);
    }

    /// <summary>
    /// Makes the objects a scene description lists under <paramref name="key"/>: each entry names its
    /// "template" and gives settings for that copy, and may list "children" made under it the same way.
    /// An entry with an unknown or missing template is skipped with an error naming the description's file;
    /// the others are still made. Returns the top-level objects made.
    /// </summary>
    /// <example><code>
    /// objects:
    ///   - template: Coin
    ///     name: Coin1
    ///     position: [1, 2, 0]
    ///     children:
    ///       - template: Sparkle
    /// </code></example>
    public List<Node> InstantiateAll(Scene scene, SceneSettings description, string key = "objects", Node? parent = null)
    {
        var made = new List<Node>();
        var list = description.GetList(key);
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not SceneSettings entry)
            {
                scene.Engine.Log.Error($"{description.Source}: entry {i + 1} of '{key}' is not a set of settings; skipped.");
                continue;
            }
            string name = entry.GetString("template");
            if (!_templates.TryGetValue(name, out var template))
            {
                scene.Engine.Log.Error($"{description.Source}: entry {i + 1} of '{key}' names the template '{name}', which does not exist; skipped.");
                continue;
            }
            var node = template.Instantiate(scene, parent, entry);
            made.Add(node);
            if (entry.Has("children"))
            {
                InstantiateAll(scene, entry, "children", node);
            }
        }
        return made;
    }
}
