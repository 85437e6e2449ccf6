using Gravemint.Core;
using Gravemint.Online.Backend;
using Gravemint.Platform.Storage;
using Gravemint.State;

namespace Gravemint.Online;

/// <summary>
/// Holds the game's one client of its server, made from the options: with no server address (the default)
/// there is none and the game never calls out. Runs the answers' callbacks each frame on the game thread and
/// tells the online parts when a login succeeded.
/// </summary>
public sealed class OnlineManager : ManagerBase<OnlineManager>
{
    /// <summary>The title the server keeps this game's players under (scene setting).</summary>
    public string TitleId = "gravemint";

    /// <summary>Longest wait for one answer of the server, in seconds (scene setting).</summary>
    public float RequestTimeoutSeconds = 5f;

    public BackendClient? Client { get; private set; }

    /// <summary>The address the client was made for; empty when offline.</summary>
    public string ServerAddress { get; private set; } = "";

    /// <summary>Raised on the game thread after each successful login.</summary>
    public event Action? LoggedIn;

    private static Frontend.Options? Options => SaveManager.instance?.CurrentOptions;

    /// <summary>Whether analytics events may be sent: a server is set and the player said yes in the options.</summary>
    public bool AnalyticsAllowed => Client is { Enabled: true } && Options?.bAnalyticsAllowed == true;

    /// <summary>Whether the save is mirrored to the server: a server is set and the player switched it on.</summary>
    public bool CloudSavesAllowed => Client is { Enabled: true } && Options?.bCloudSaves == true;

    private bool started;

    protected override void OnUpdate()
    {
        // The options are read on the options manager's first frames; the address is one of them.
        if (!started && Frontend.OptionsManager.instance is not { bLoaded: false })
        {
            started = true;
            Connect(Options?.OnlineServerAddress ?? "");
        }
        Client?.Pump();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        Client?.Dispose();
        Client = null;
    }

    /// <summary>Makes the client anew when the options name another server (or none).</summary>
    public void ApplyOptions()
    {
        started = true;
        string address = Options?.OnlineServerAddress?.Trim() ?? "";
        if (address != ServerAddress)
        {
            Connect(address);
        }
    }

    private void Connect(string address)
    {
        Client?.Dispose();
        Client = null;
        ServerAddress = address.Trim();
        if (ServerAddress.Length == 0)
        {
            GameContext.Log.Info("Online: no server address set; playing offline");
            return;
        }
        string dataDir = (Node?.Engine?.Folders ?? DataFolders.Resolve()).DataDir;
        var client = new BackendClient(new BackendClientSettings
        {
            ServerAddress = ServerAddress,
            TitleId = TitleId,
            DeviceId = DeviceIdentity.LoadOrCreate(dataDir, GameContext.Log),
            RequestTimeout = TimeSpan.FromSeconds(Math.Max(0.5f, RequestTimeoutSeconds)),
        }, GameContext.Log);
        Client = client;
        if (!client.Enabled)
        {
            return;
        }
        client.Login(result =>
        {
            // A client replaced meanwhile (the address changed again) no longer speaks for the game.
            if (result.Ok && Client == client)
            {
                LoggedIn?.Invoke();
            }
        });
    }
}
