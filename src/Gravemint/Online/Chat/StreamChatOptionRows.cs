using System.Globalization;
using Gravemint.Frontend;
using Gravemint.Platform.Core;
using Gravemint.Platform.UI;
using Gravemint.State;

namespace Gravemint.Online.Chat;

/// <summary>
/// The options screen's stream chat rows: the server, its port, TLS and the token. The first three are kept in
/// the options; the token goes to its own owner-only file (<see cref="StreamTokenStore"/>) and its field shows
/// dots. Each time the screen is shown the rows are filled from what is kept; the chat manager picks every change
/// up within half a second.
/// </summary>
public sealed class StreamChatOptionRows : Behaviour
{
    public TextField? Server, Port, Token;
    public Toggle? Tls;

    private static Options Current => SaveManager.instance?.CurrentOptions ?? new Options();

    private string? DataDir => Node.Engine?.Options.Folders?.DataDir;

    public static StreamChatOptionRows Bind(Node screen, TextField server, TextField port, Toggle tls, TextField token)
    {
        var rows = screen.AddBehaviour(new StreamChatOptionRows { Server = server, Port = port, Tls = tls, Token = token });
        server.MaxLength = 253;
        port.MaxLength = 5;
        token.MaxLength = 512;
        token.Masked = true;
        server.TextChanged += text => Change(o => o.StreamServer = (text ?? "").Trim());
        // Only a port a server can have is kept; anything else leaves the last good one.
        port.TextChanged += text =>
        {
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is > 0 and < 65536)
            {
                Change(o => o.StreamPort = p);
            }
        };
        tls.ValueChanged += on => Change(o => o.StreamUseTls = on);
        token.TextChanged += text =>
        {
            if (rows.DataDir is { } dir)
            {
                StreamTokenStore.Write(dir, (text ?? "").Trim());
            }
        };
        return rows;
    }

    private static void Change(Action<Options> change)
    {
        var o = Current;
        change(o);
        SaveManager.instance?.SaveOptions(o);
    }

    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        var o = Current;
        if (Server is not null)
        {
            Server.Text = o.StreamServer;
        }
        if (Port is not null)
        {
            Port.Text = o.StreamPort.ToString(CultureInfo.InvariantCulture);
        }
        Tls?.SetWithoutNotify(o.StreamUseTls);
        if (Token is not null)
        {
            Token.Text = StreamTokenStore.Read(DataDir);
        }
    }
}
