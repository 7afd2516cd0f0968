namespace Vorsk.Core.Net;

/// <summary>
/// Results of connecting: Connect returns the connection id (positive) or one of the negative codes;
/// the connect handler of an asynchronous connect receives <see cref="Connected"/> or a negative code.
/// </summary>
public static class NetConnectResult
{
    public const int Connected = 0;
    /// <summary>Empty host, port outside 1..65535, unknown handle, or the network is not started.</summary>
    public const int InvalidArgument = -1;
    /// <summary>The host name did not resolve.</summary>
    public const int ResolveFailed = -2;
    /// <summary>Every address refused or failed.</summary>
    public const int Refused = -3;
    /// <summary>No answer within the time-out.</summary>
    public const int TimedOut = -4;
    /// <summary>Disconnect or Stop was called while connecting.</summary>
    public const int Cancelled = -5;
}
