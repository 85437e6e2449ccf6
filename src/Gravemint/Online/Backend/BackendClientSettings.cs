namespace Gravemint.Online.Backend;

/// <summary>Where the game server is and how patiently to talk to it.</summary>
public sealed record BackendClientSettings
{
    /// <summary>The server's address ("http://host:port"); empty means offline.</summary>
    public string ServerAddress { get; init; } = "";

    public string TitleId { get; init; } = "gravemint";

    /// <summary>The device id the player logs in with.</summary>
    public string DeviceId { get; init; } = "";

    /// <summary>Longest wait for one answer.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Tries of one call when the server is down, slow or failing (each after a longer pause).</summary>
    public int Attempts { get; init; } = 3;

    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromMilliseconds(400);

    /// <summary>After a call fails for want of a server, further calls fail at once for this long (doubling up to <see cref="MaxUnreachablePause"/>).</summary>
    public TimeSpan UnreachablePause { get; init; } = TimeSpan.FromSeconds(5);

    public TimeSpan MaxUnreachablePause { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>Most calls waiting at once; more are refused (and their callers told at once).</summary>
    public int QueueLimit { get; init; } = 256;

    /// <summary>Whether <paramref name="address"/> is one the client will talk to: an absolute http or https address.</summary>
    public static bool IsValidAddress(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address))
        {
            return false;
        }
        string text = address.Trim();
        if (!text.Contains("://", StringComparison.Ordinal))
        {
            text = "http://" + text;
        }
        return Uri.TryCreate(text, UriKind.Absolute, out uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0;
    }
}
