namespace Vorsk.Core.Net;

internal enum NetEventKind
{
    Connect,
    Disconnect,
    Frame,
}

/// <summary>One queued event; a frame's payload sits in a pooled array returned after delivery.</summary>
internal readonly record struct NetEvent(NetEventKind Kind, int Id, int Code, uint Cmd, byte[]? Buffer, int Length, NetConnection? Connection);
