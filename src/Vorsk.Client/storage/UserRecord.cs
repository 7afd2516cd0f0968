using Vorsk.Lua;

namespace VorskClient;

/// <summary>Client settings and state: "user.vdb", table <c>ClientInfo</c> keyed by <c>ClientKey</c>.</summary>
[LuaBind(BindList.Custom)]
public sealed class UserRecord : RecordStore<UserRecord>
{
    public UserRecord() : base("user.vdb", "ClientInfo", "ClientKey") { }
}
