namespace Vorsk.Tools.Servers;

/// <summary>One room of the <see cref="VoiceServer"/>: its kind, its members with their roles, who speaks now.</summary>
public sealed class VoiceServerRoom
{
    internal VoiceServerRoom(byte kind) => Kind = kind;

    public byte Kind { get; }

    /// <summary>Member id to role.</summary>
    internal readonly Dictionary<int, int> Members = new();
    internal readonly HashSet<int> Speaking = new();
}
