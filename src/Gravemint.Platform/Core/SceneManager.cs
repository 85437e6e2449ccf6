namespace Gravemint.Platform.Core;

/// <summary>
/// Scenes by name. A scene is registered with a build function that fills it; <see cref="LoadScene"/>
/// switches between frames: the old scene's objects are destroyed, the new scene is built, and objects
/// kept with <see cref="KeepAcrossLoads"/> live on (in the always-loaded scene <see cref="PersistentSceneName"/>)
/// until they are destroyed.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "Persistent";

    private readonly Engine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Persistent = new Scene(engine, PersistentSceneName) { IsLive = true };
        Active = new Scene(engine, "") { IsLive = true };
    }

    /// <summary>The scene now loaded.</summary>
    public Scene Active { get; private set; }

    /// <summary>Name of the loaded scene ("" before the first load).</summary>
    public string ActiveSceneName => Active.Name;

    /// <summary>The scene that is never unloaded (objects kept across loads).</summary>
    public Scene Persistent { get; }

    /// <summary>Name of the scene that will be loaded between this frame and the next, or null.</summary>
    public string? PendingSceneName => _pending;

    /// <summary>Raised after a scene was built, with the new scene.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised before a scene is unloaded, with the old scene.</summary>
    public event Action<Scene>? SceneUnloading;

    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name == PersistentSceneName)
        {
            throw new ArgumentException($"Register: '{PersistentSceneName}' is reserved for objects kept across loads.", nameof(name));
        }
        _builders[name] = build;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> RegisteredNames => _builders.Keys;

    /// <summary>
    /// Asks for <paramref name="name"/> to be loaded between this frame and the next (a later call in the same
    /// frame wins). Returns false and logs an error, changing nothing, when no scene of that name is registered.
    /// </summary>
    public bool LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _engine.Log.Error($"LoadScene: no scene '{name}' is registered (known: {string.Join(", ", _builders.Keys)}).");
            return false;
        }
        _pending = name;
        return true;
    }

    /// <summary>Moves a node (with its subtree) to the top of the persistent scene, where it stays in place on
    /// screen and survives scene loads until destroyed.</summary>
    public void KeepAcrossLoads(Node node)
    {
        if (node.IsDestroyed)
        {
            return;
        }
        if (node.Scene != Persistent || node.Parent != null)
        {
            var pos = node.WorldPosition;
            float rot = node.WorldRotation;
            var scale = node.WorldScale;
            Persistent.Add(node);
            node.WorldScale = scale;
            node.WorldRotation = rot;
            node.WorldPosition = pos;
        }
    }

    internal bool ApplyPending()
    {
        if (_pending == null)
        {
            return false;
        }
        string name = _pending;
        _pending = null;
        var old = Active;
        SceneUnloading?.Invoke(old);
        foreach (var top in old.Root.Children.ToArray())
        {
            top.Destroy();
        }
        _engine.FlushDestroyed();
        old.IsLive = false;
        var scene = new Scene(_engine, name) { IsLive = true };
        Active = scene;
        // Every scene starts with the camera at the origin; a scene that moved it (a comic's pan) does not
        // leave the next one looking elsewhere.
        _engine.Camera.Position = System.Numerics.Vector2.Zero;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            _builders[name](scene);
        }
        catch (Exception e)
        {
            _engine.Log.Error($"LoadScene: building scene '{name}' threw {e.GetType().Name}: {e.Message}");
        }
        SceneLoaded?.Invoke(scene);
        _engine.Log.Info($"Scene '{name}' built in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms.");
        return true;
    }
}
