/*
 * Builds headless engines for the tests and records behaviour hooks. Create makes a host, and
 * WithScene goes further by registering, loading and running a scene so that it is active on
 * return. Probe is attached to nodes by the tests and keeps its hook calls in order.
 */
using Gravemint.Platform.Core;
using Gravemint.Platform.Logging;
using Gravemint.Platform.Storage;

namespace Gravemint.Tests.Platform;

/// <summary>A headless engine with a silent, recording log and throwaway data folders.</summary>
internal static class TestHost
{
    /// <summary>
    /// Each host gets its own folder tree, so saved data cannot leak between tests. The default
    /// seed makes random results repeat from run to run.
    /// </summary>
    public static HeadlessHost Create(int? seed = 1)
    {
        string root = Path.Combine(Path.GetTempPath(), "gravemint-tests", Guid.NewGuid().ToString("N"));
        var folders = new DataFolders(Path.Combine(root, "data"), Path.Combine(root, "cache"), AppContext.BaseDirectory);
        var options = new EngineOptions { Seed = seed, Folders = folders };
        return HeadlessHost.Create(options, Log.Silent(keepLines: true));
    }

    /// <summary>An engine with an empty scene "Test" loaded and one frame run.</summary>
    public static (HeadlessHost Host, Scene Scene) WithScene(Action<Scene>? build = null)
    {
        var host = Create();
        host.Engine.Scenes.Register("Test", s => build?.Invoke(s));
        host.Engine.Scenes.LoadScene("Test");
        // The load takes effect in this frame; without it, Active would not yet be the new scene.
        host.RunFrame();
        return (host, host.Engine.Scenes.Active);
    }

    /// <summary>
    /// Gives null when no match is found or the matched file does not exist, so callers must handle
    /// a machine without the font.
    /// </summary>
    public static string? SystemFont()
    {
        var f = Gravemint.Platform.Text.FontLocator.Match("DejaVu Sans");
        return f != null && File.Exists(f) ? f : null;
    }
}

/// <summary>Records hook calls for lifecycle tests.</summary>
internal sealed class Probe : Behaviour
{
    public readonly List<string> Calls = new();
    public Action<Probe>? OnUpdateAction;
    public string Tag = "";

    /// <summary>
    /// The tag is read at each call, so changing it affects later entries only: "update" without a
    /// tag, "menu:update" with "menu".
    /// </summary>
    private void Add(string what) => Calls.Add(Tag.Length > 0 ? Tag + ":" + what : what);

    protected override void OnCreated() => Add("created");
    protected override void OnAddedToTree() => Add("added");
    protected override void OnEnabled() => Add("enabled");
    protected override void OnStart() => Add("start");
    protected override void OnUpdate()
    {
        Add("update");
        // Runs after the entry is added, so the action already finds its own update in Calls.
        OnUpdateAction?.Invoke(this);
    }

    protected override void OnDisabled() => Add("disabled");
    protected override void OnDestroyed() => Add("destroyed");
}
