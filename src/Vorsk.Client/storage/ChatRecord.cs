using Vorsk.Lua;

namespace VorskClient;

/// <summary>Chat data: "chat.vdb", table <c>ChatInfo</c> keyed by <c>ChatKey</c>; stays open across restarts.</summary>
[LuaBind(BindList.Custom)]
public sealed class ChatRecord : RecordStore<ChatRecord>
{
    public ChatRecord() : base("chat.vdb", "ChatInfo", "ChatKey") { }
}
