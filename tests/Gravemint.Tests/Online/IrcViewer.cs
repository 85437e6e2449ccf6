/*
 * Speaks just enough IRC over a plain TCP connection to act as a chat viewer in tests. The
 * constructor blocks until the server has confirmed both login and join, so Say may be called as
 * soon as the object exists.
 */
using System.Net.Sockets;
using System.Text;

namespace Gravemint.Tests.Online;

/// <summary>A stand-in viewer: logs in to the test server, joins the channel and writes lines into it.</summary>
internal sealed class IrcViewer : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly StreamReader _reader;
    private readonly StreamWriter _writer;

    public IrcViewer(int port, string nick, string channel)
    {
        Nick = nick;
        _tcp = new TcpClient("127.0.0.1", port);
        var stream = _tcp.GetStream();
        _reader = new StreamReader(stream, Encoding.UTF8);
        // The encoding writes no byte order mark, which would otherwise precede the first NICK
        // command. IRC lines end in CRLF, and AutoFlush sends each one at once.
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\r\n", AutoFlush = true };
        _writer.WriteLine("NICK " + nick);
        _writer.WriteLine("USER " + nick + " 0 * :" + nick);
        // 001 is the welcome reply and 366 ends the channel's name list, the sign that the join is
        // complete.
        WaitFor(" 001 ");
        _writer.WriteLine("JOIN " + channel);
        WaitFor(" 366 ");
        Channel = channel;
    }

    public string Nick { get; }
    public string Channel { get; }

    private void WaitFor(string token)
    {
        // Limits each read, so a silent server raises an exception; a closed connection ends the
        // loop instead.
        _tcp.ReceiveTimeout = 60000;
        while (_reader.ReadLine() is { } line)
        {
            if (line.StartsWith("PING", StringComparison.Ordinal))
            {
                // Echoes the server's token: "PING :abc" is answered with "PONG :abc".
                _writer.WriteLine("PONG" + line[4..]);
            }
            if (line.Contains(token, StringComparison.Ordinal))
            {
                return;
            }
        }
        throw new IOException("the server closed before " + token.Trim());
    }

    public void Say(string text) => _writer.WriteLine("PRIVMSG " + Channel + " :" + text);

    public void Dispose() => _tcp.Dispose();
}
