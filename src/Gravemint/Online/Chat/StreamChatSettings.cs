namespace Gravemint.Online.Chat;

/// <summary>
/// Where and how the chat is read: the server, its port, TLS or plain, the channel, the optional token (with one
/// the client logs in under <see cref="Nick"/>; without one it joins as an anonymous reader) and the two commands.
/// </summary>
public sealed record StreamChatSettings
{
    public string Server { get; init; } = "";
    public int Port { get; init; } = 6697;
    public bool UseTls { get; init; } = true;
    public string Channel { get; init; } = "";

    /// <summary>The secret for the server's PASS; empty joins read-only. Never logged or shown.</summary>
    public string Token { get; init; } = "";

    /// <summary>The name logged in with a token; without one an anonymous name is made.</summary>
    public string Nick { get; init; } = "";

    public string CommandDie { get; init; } = "!die";
    public string CommandLive { get; init; } = "!spare";

    /// <summary>Silence after which the client asks the server whether it is still there, and then gives up.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(90);
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The first wait before trying again; it doubles with each failure up to <see cref="BackoffMax"/>.</summary>
    public TimeSpan BackoffBase { get; init; } = TimeSpan.FromSeconds(2);
    public TimeSpan BackoffMax { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>When set, the server's certificate must have this SHA-256 hash (a private server's own certificate).</summary>
    public string PinnedCertificateSha256 { get; init; } = "";

    /// <summary>The channel as the server spells it: lower case, with its '#'.</summary>
    public string ChannelName => Channel.Length == 0 ? "" : "#" + Channel.TrimStart('#').ToLowerInvariant();

    public bool IsComplete => Server.Length > 0 && Port is > 0 and < 65536 && ChannelName.Length > 1;

    /// <summary>For logs and the screen: the secret shown as dots.</summary>
    public static string Mask(string secret) => secret.Length == 0 ? "" : new string('\u2022', Math.Min(secret.Length, 12));

    public override string ToString() => $"{Server}:{Port} {(UseTls ? "TLS" : "plain")} {ChannelName} {(Token.Length > 0 ? "with token " + Mask(Token) : "read-only")}";
}
