using System.Numerics;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Text;
using Gravemint.State;

namespace Gravemint.Online.Chat;

/// <summary>
/// Connects the vote book to the stream's chat: while streamer mode is on and a server and channel are set it
/// keeps a <see cref="StreamChatClient"/> running (a new one when the settings change), hands the votes it reads
/// to the vote counter on the game thread, writes the connection's state to the log and shows it in a line of
/// the heads-up display.
/// </summary>
public sealed class StreamChatManager : ManagerBase<StreamChatManager>
{
    /// <summary>Votes handed over in one frame at most; the rest wait for the next frames.</summary>
    public const int VotesPerFrame = 5000;

    public StreamChatClient? Client { get; private set; }
    public TextRenderer? TextStatus;

    /// <summary>Makes the client for the settings (tests and the benchmark point it elsewhere).</summary>
    public static Func<StreamChatSettings, StreamChatClient> MakeClient = settings => new StreamChatClient(settings);

    private StreamChatSettings? _running;
    private string _shown = "";
    private float _nextCheck;

    public long VotesHandedOver { get; private set; }

    /// <summary>The settings the options ask for, or null when the chat should be off.</summary>
    public StreamChatSettings? Wanted()
    {
        var o = SaveManager.instance?.CurrentOptions;
        if (o is null || !o.StreamerMode)
        {
            return null;
        }
        var settings = new StreamChatSettings
        {
            Server = o.StreamServer.Trim(),
            Port = o.StreamPort,
            UseTls = o.StreamUseTls,
            Channel = o.StreamChannel.Trim(),
            Token = StreamTokenStore.Read(Node.Engine?.Options.Folders?.DataDir),
            Nick = o.StreamChannel.Trim().TrimStart('#').ToLowerInvariant(),
            CommandDie = o.StreamCommandDie,
            CommandLive = o.StreamCommandLive,
        };
        return settings.IsComplete ? settings : null;
    }

    protected override void OnUpdate()
    {
        float now = (float)Engine.Time.UnscaledTime;
        if (now >= _nextCheck)
        {
            // The options are read a few times a second, not every frame (the token is a file).
            _nextCheck = now + 0.5f;
            var wanted = Wanted();
            if (wanted != _running)
            {
                Restart(wanted);
            }
        }
        if (Client is not { } client)
        {
            // Streamer mode without a chat to read: say what is missing rather than nothing.
            ShowStatus(SaveManager.instance?.CurrentOptions.StreamerMode == true ? NotSetText : "");
            return;
        }
        while (client.TryTakeLogLine(out string line))
        {
            GameContext.Log.Info(line);
        }
        var counter = VoteCounter.instance;
        for (int i = 0; i < VotesPerFrame && client.TryTakeVote(out var vote); i++)
        {
            counter?.RegisterVote(vote.User, vote.Die);
            VotesHandedOver++;
        }
        ShowStatus(StatusText(client));
    }

    private void Restart(StreamChatSettings? wanted)
    {
        Client?.Dispose();
        Client = null;
        _running = wanted;
        if (wanted is not null)
        {
            Client = MakeClient(wanted);
            Client.Start();
        }
    }

    public const string NotSetText = "Chat: no server or channel in the options";

    /// <summary>The HUD line: where the chat stands, never what it says.</summary>
    public static string StatusText(StreamChatClient client) => client.Status switch
    {
        StreamChatStatus.Connected => "Chat: reading " + client.Settings.ChannelName + (client.Settings.Token.Length > 0 ? "" : " (read-only)"),
        StreamChatStatus.Connecting => "Chat: connecting to " + client.Settings.Server + "...",
        StreamChatStatus.Retrying => $"Chat: offline, trying again in {Math.Max(1, (int)Math.Ceiling(client.RetryInSeconds))} s",
        _ => "",
    };

    private void ShowStatus(string text)
    {
        if (text == _shown)
        {
            return;
        }
        _shown = text;
        if (TextStatus is null && text.Length > 0 && HUDManager.instance?.PanelHUD is { } panel)
        {
            var node = ScreenParts.Child(panel, "TextStreamChat", new Vector2(28, 140));
            TextStatus = ScreenParts.Text(node, "", 18, ScreenParts.Bone, 0, 2);
            TextStatus.Alignment = TextAlignment.Left;
            TextStatus.Pivot = new Vector2(0f, 0.5f);
        }
        if (TextStatus is not null)
        {
            TextStatus.Text = text;
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        Client?.Dispose();
        Client = null;
    }
}
