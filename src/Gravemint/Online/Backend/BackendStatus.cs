namespace Gravemint.Online.Backend;

public enum BackendStatus
{
    /// <summary>No server address: nothing is ever sent.</summary>
    Offline,
    /// <summary>An address is set and the first login has not answered yet.</summary>
    Connecting,
    Online,
    /// <summary>The server did not answer; calls fail at once until the next try.</summary>
    Unreachable,
}
