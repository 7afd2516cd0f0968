namespace VorskClient;

/// <summary>A call into the host activity failed: no activity, no method with that name and signature.</summary>
public sealed class HostCallException : Exception
{
    public HostCallException(string message) : base(message) { }
}
