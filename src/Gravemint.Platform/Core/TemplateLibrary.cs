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
}
