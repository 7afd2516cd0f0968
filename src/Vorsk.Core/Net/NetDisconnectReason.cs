namespace Vorsk.Core.Net;

/// <summary>Why a connection ended; the number is what the disconnect handler receives.</summary>
public enum NetDisconnectReason
{
    /// <summary>This side called Disconnect.</summary>
    Closed = 0,
    /// <summary>The peer closed the connection between frames.</summary>
    PeerClosed = 1,
    /// <summary>The peer announced a frame longer than the maximum frame size.</summary>
    FrameTooLarge = 2,
    /// <summary>The peer closed the connection in the middle of a frame.</summary>
    TruncatedFrame = 3,
    /// <summary>A frame of a registered cmd whose payload does not decode as its message type.</summary>
    UndecodablePayload = 4,
    /// <summary>A frame whose length cannot even hold its cmd.</summary>
    MalformedFrame = 5,
    /// <summary>The socket failed (reset, unreachable...).</summary>
    SocketError = 6,
    /// <summary>The peer stopped reading and the unsent data went over the send backlog limit.</summary>
    SendBacklogFull = 7,

    /// <summary>
    /// Received frames waited longer than the receive stall time-out with more undelivered bytes than the
    /// receive backlog limit: the peer sends faster than this side handles them.
    /// </summary>
    ReceiveBacklogFull = 8,
}
