namespace Gravemint.Online.Chat;

/// <summary>Where the stream chat connection stands.</summary>
public enum StreamChatStatus
{
    /// <summary>Streamer mode is off, or no server or channel is set.</summary>
    Off = 0,
    Connecting = 1,
    /// <summary>In the channel, reading votes.</summary>
    Connected = 2,
    /// <summary>The connection was lost or refused; the next try is waiting out its back-off.</summary>
    Retrying = 3,
}
