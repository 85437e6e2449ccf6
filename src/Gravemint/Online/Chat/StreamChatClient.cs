using System.Collections.Concurrent;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Gravemint.Online.Chat;

/// <summary>
/// Reads a stream's chat over the IRC protocol on a thread of its own, TLS or plain, and turns the two vote
/// commands into <see cref="StreamVote"/>s for the game thread to take (<see cref="TryTakeVote"/>). It never
/// sends a chat message; without a token it joins as an anonymous reader. A lost, refused or silent connection
/// is tried again after a back-off that doubles up to its maximum. Nothing a viewer writes is kept beyond the
/// vote it stands for, shown or logged: the log gets the connection's state only, and the token never.
/// </summary>
public sealed class StreamChatClient : IDisposable
{
    /// <summary>Longest line accepted (the protocol's lines are 512 bytes, with tags 8 KiB); longer ones are dropped.</summary>
    public const int MaxLineBytes = 8704;

    /// <summary>Votes waiting for the game beyond this many are dropped (a flood cannot eat the memory).</summary>
    public const int MaxQueuedVotes = 100_000;

    private readonly StreamChatSettings _settings;
    private readonly ConcurrentQueue<StreamVote> _votes = new();
    private readonly ConcurrentQueue<string> _log = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly string _nick;
    private Thread? _thread;
    private volatile StreamChatStatus _status = StreamChatStatus.Off;
    private volatile Stream? _stream;
    private volatile Socket? _socket;
    private int _queued;
    private long _votesRead, _linesIgnored, _votesDropped, _connections;
    private readonly object _sendGate = new();

    public StreamChatClient(StreamChatSettings settings)
    {
        _settings = settings;
        _nick = settings.Token.Length > 0 && settings.Nick.Length > 0
            ? settings.Nick
            : AnonymousNick();
    }

    public StreamChatSettings Settings => _settings;

    /// <summary>A reader's name without a token: "anon" and five digits (nine letters, what every server allows).</summary>
    public static string AnonymousNick() => "anon" + RandomNumberGenerator.GetInt32(10000, 100000).ToString(System.Globalization.CultureInfo.InvariantCulture);
    public StreamChatStatus Status => _status;

    /// <summary>Seconds until the next try while <see cref="StreamChatStatus.Retrying"/>.</summary>
    public double RetryInSeconds { get; private set; }

    public long VotesRead => Interlocked.Read(ref _votesRead);
    public long LinesIgnored => Interlocked.Read(ref _linesIgnored);
    public long VotesDropped => Interlocked.Read(ref _votesDropped);
    public long Connections => Interlocked.Read(ref _connections);

    public void Start()
    {
        if (_thread is not null)
        {
            return;
        }
        _thread = new Thread(Run) { IsBackground = true, Name = "Stream chat" };
        _thread.Start();
    }

    /// <summary>Takes the oldest vote not yet taken (game thread).</summary>
    public bool TryTakeVote(out StreamVote vote)
    {
        if (_votes.TryDequeue(out vote))
        {
            Interlocked.Decrement(ref _queued);
            return true;
        }
        return false;
    }

    /// <summary>Takes a line for the game's log (the connection's state; written on the game thread).</summary>
    public bool TryTakeLogLine(out string line) => _log.TryDequeue(out line!);

    private void Say(string line) => _log.Enqueue("Stream chat: " + line);

    private void Run()
    {
        var token = _stop.Token;
        int failures = 0;
        while (!token.IsCancellationRequested)
        {
            bool welcomed = false;
            try
            {
                _status = StreamChatStatus.Connecting;
                Say($"connecting to {_settings}");
                welcomed = Session(token);
            }
            catch (Exception e) when (e is IOException or SocketException or AuthenticationException or TimeoutException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
            {
                if (token.IsCancellationRequested)
                {
                    break;
                }
                Say("connection lost: " + Describe(e));
            }
            finally
            {
                Close();
            }
            if (token.IsCancellationRequested)
            {
                break;
            }
            failures = welcomed ? 1 : failures + 1;
            var wait = Backoff(failures);
            RetryInSeconds = wait.TotalSeconds;
            _status = StreamChatStatus.Retrying;
            Say($"trying again in {wait.TotalSeconds:0.#} s");
            if (token.WaitHandle.WaitOne(wait))
            {
                break;
            }
        }
        _status = StreamChatStatus.Off;
    }

    /// <summary>The wait after <paramref name="failures"/> failures in a row: base, 2 x base, 4 x base ... up to the maximum, with a little jitter.</summary>
    public TimeSpan Backoff(int failures)
    {
        double seconds = _settings.BackoffBase.TotalSeconds * Math.Pow(2, Math.Clamp(failures - 1, 0, 20));
        seconds = Math.Min(seconds, _settings.BackoffMax.TotalSeconds);
        return TimeSpan.FromSeconds(seconds * (0.9 + 0.2 * Random.Shared.NextDouble()));
    }

    private static string Describe(Exception e) => e switch
    {
        SocketException s => s.SocketErrorCode.ToString(),
        AuthenticationException => "the server's certificate was not accepted",
        TimeoutException => "the server did not answer",
        _ => e.GetType().Name,
    };

    /// <summary>One connection from connect to close; true if the server welcomed us.</summary>
    private bool Session(CancellationToken token)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _socket = socket;
        using (var connect = CancellationTokenSource.CreateLinkedTokenSource(token))
        {
            connect.CancelAfter(_settings.ConnectTimeout);
            try
            {
                socket.ConnectAsync(_settings.Server, _settings.Port, connect.Token).AsTask().GetAwaiter().GetResult();
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                throw new TimeoutException();
            }
        }
        Interlocked.Increment(ref _connections);
        Stream stream = new NetworkStream(socket, ownsSocket: true);
        if (_settings.UseTls)
        {
            var tls = new SslStream(stream, false, CheckCertificate);
            tls.AuthenticateAsClient(new SslClientAuthenticationOptions { TargetHost = _settings.Server });
            stream = tls;
        }
        _stream = stream;
        if (_settings.Token.Length > 0)
        {
            Send("PASS " + _settings.Token);
        }
        Send("NICK " + _nick);
        Send("USER " + _nick + " 0 * :" + _nick);
        bool welcomed = false, pinged = false;
        var reader = new LineReader(stream);
        while (!token.IsCancellationRequested)
        {
            if (!reader.HasLine && !socket.Poll(IdleMicroseconds, SelectMode.SelectRead))
            {
                // Silence: ask once whether the server is still there, then give up on it.
                if (pinged)
                {
                    throw new TimeoutException();
                }
                pinged = true;
                Send("PING :gravemint");
                continue;
            }
            string? line = reader.ReadLine();
            if (line is null)
            {
                throw new IOException("closed by the server");
            }
            pinged = false;
            if (line.Length == 0)
            {
                continue;
            }
            if (!IrcLine.TryParse(line, out var msg))
            {
                Interlocked.Increment(ref _linesIgnored);
                continue;
            }
            switch (msg.Command)
            {
                case "PING":
                    Send("PONG :" + Safe(msg.Params.Count > 0 ? msg.Params[^1] : ""));
                    break;
                case "001":
                    welcomed = true;
                    Send("JOIN " + _settings.ChannelName);
                    break;
                case "366":
                    if (_status != StreamChatStatus.Connected)
                    {
                        _status = StreamChatStatus.Connected;
                        Say("reading " + _settings.ChannelName);
                    }
                    break;
                case "432":
                case "433":
                    // The anonymous name is taken: another one.
                    if (!welcomed)
                    {
                        Send("NICK " + AnonymousNick());
                    }
                    break;
                case "464":
                case "465":
                case "474":
                case "475":
                case "471":
                case "473":
                case "403":
                    Say("the server refused: " + msg.Command);
                    throw new IOException("refused " + msg.Command);
                case "ERROR":
                    throw new IOException("the server closed the connection");
                case "PRIVMSG":
                    ReadVote(msg);
                    break;
                default:
                    break;
            }
        }
        return welcomed;
    }

    /// <summary>Parameters echoed back to the server keep to one line of plain characters.</summary>
    private static string Safe(string s)
    {
        var b = new StringBuilder(Math.Min(s.Length, 64));
        foreach (char c in s)
        {
            if (b.Length >= 64)
            {
                break;
            }
            if (c > ' ' && c != ':')
            {
                b.Append(c);
            }
        }
        return b.ToString();
    }

    private void ReadVote(IrcLine msg)
    {
        if (msg.Params.Count < 2 || !string.Equals(msg.Params[0], _settings.ChannelName, StringComparison.OrdinalIgnoreCase))
        {
            Interlocked.Increment(ref _linesIgnored);
            return;
        }
        if (RecogniseVote(msg.Params[1], _settings.CommandDie, _settings.CommandLive) is not { } die || !IsName(msg.Nick))
        {
            Interlocked.Increment(ref _linesIgnored);
            return;
        }
        if (Interlocked.Increment(ref _queued) > MaxQueuedVotes)
        {
            Interlocked.Decrement(ref _queued);
            Interlocked.Increment(ref _votesDropped);
            return;
        }
        _votes.Enqueue(new StreamVote(msg.Nick.ToLowerInvariant(), die));
        Interlocked.Increment(ref _votesRead);
    }

    /// <summary>True for a die vote, false for a spare vote, null for anything else: the message is the command, alone or followed by a space.</summary>
    public static bool? RecogniseVote(string text, string commandDie, string commandLive)
    {
        var t = text.AsSpan().Trim();
        int sp = t.IndexOfAny(' ', '\t');
        var first = sp < 0 ? t : t[..sp];
        if (commandDie.Length > 0 && first.Equals(commandDie, StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        if (commandLive.Length > 0 && first.Equals(commandLive, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        return null;
    }

    private static bool IsName(string nick)
    {
        if (nick.Length is 0 or > 64)
        {
            return false;
        }
        foreach (char c in nick)
        {
            if (c <= ' ' || c == ':' || char.IsControl(c))
            {
                return false;
            }
        }
        return true;
    }

    private int IdleMicroseconds => (int)Math.Clamp(_settings.IdleTimeout.TotalMicroseconds, 1000, int.MaxValue);

    private bool CheckCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (_settings.PinnedCertificateSha256.Length > 0)
        {
            return certificate is not null && string.Equals(certificate.GetCertHashString(HashAlgorithmName.SHA256), _settings.PinnedCertificateSha256.Replace(":", ""), StringComparison.OrdinalIgnoreCase);
        }
        return errors == SslPolicyErrors.None;
    }

    private void Send(string line)
    {
        var stream = _stream;
        if (stream is null)
        {
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(line + "\r\n");
        lock (_sendGate)
        {
            stream.Write(bytes);
            stream.Flush();
        }
    }

    private void Close()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
        }
        try
        {
            _socket?.Dispose();
        }
        catch (ObjectDisposedException)
        {
        }
        _stream = null;
        _socket = null;
    }

    public void Dispose()
    {
        if (!_stop.IsCancellationRequested)
        {
            _stop.Cancel();
        }
        Close();
        _thread?.Join(TimeSpan.FromSeconds(5));
        _thread = null;
        _status = StreamChatStatus.Off;
    }

    /// <summary>Reads lines ending in LF (a CR before it is dropped) of at most <see cref="MaxLineBytes"/>; an overlong line is skipped whole.</summary>
    private sealed class LineReader
    {
        private readonly Stream _stream;
        private readonly byte[] _buffer = new byte[16384];
        private int _start, _end;
        private readonly MemoryStream _line = new();
        private bool _overlong;

        public LineReader(Stream stream) => _stream = stream;

        /// <summary>A whole line is already read and waits in the buffer.</summary>
        public bool HasLine => Array.IndexOf(_buffer, (byte)'\n', _start, _end - _start) >= 0;

        public string? ReadLine()
        {
            while (true)
            {
                int lf = Array.IndexOf(_buffer, (byte)'\n', _start, _end - _start);
                if (lf >= 0)
                {
                    Take(lf - _start);
                    _start = lf + 1;
                    if (_overlong)
                    {
                        _overlong = false;
                        _line.SetLength(0);
                        return "\u0000";
                    }
                    var bytes = _line.GetBuffer().AsSpan(0, (int)_line.Length);
                    if (bytes.Length > 0 && bytes[^1] == '\r')
                    {
                        bytes = bytes[..^1];
                    }
                    string s = Encoding.UTF8.GetString(bytes);
                    _line.SetLength(0);
                    return s;
                }
                Take(_end - _start);
                _start = _end = 0;
                int n = _stream.Read(_buffer, 0, _buffer.Length);
                if (n <= 0)
                {
                    return null;
                }
                _end = n;
            }
        }

        private void Take(int count)
        {
            if (_overlong || count <= 0)
            {
                return;
            }
            if (_line.Length + count > MaxLineBytes)
            {
                _overlong = true;
                _line.SetLength(0);
                return;
            }
            _line.Write(_buffer, _start, count);
        }
    }
}
