using Vorsk.Engine.Core;
using System.Collections;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// Bridges that let scripts pass Lua functions where the framework takes a callback. Calling the callback calls
/// the Lua function in a protected call with the callback's arguments (booleans, integers, numbers, texts, byte
/// arrays as strings, other objects as object values) and converts its first result back; an error is
/// reported by the binding layer (log with traceback, then "__G__TRACKBACK__") and the caller gets false, 0
/// or null. The general-purpose kinds (actions and getters of numbers, vectors, texts) come with the binding
/// layer itself; the kinds here are the framework's and the remaining engine and system ones.
/// </summary>
public static class LuaDelegation
{
    public static void Register(LuaServer server)
    {
        // Framework callback kinds.
        server.RegisterDelegateBridge<StartRoutineFunc>(f => routine => Result(f, routine, static (in LuaCallFrame c) => c.GetAny(1) as Routine)!);
        server.RegisterDelegateBridge<StopRoutineFunc>(f => routine => f.Call(routine));
        server.RegisterDelegateBridge<AddComponentFunc>(f => type => Result(f, type, static (in LuaCallFrame c) => c.GetAny(1) as Component)!);
        server.RegisterDelegateBridge<ZipUtility.ZipFilter>(f => (name, isDir) =>
        {
            using var call = f.BeginCall();
            call.Push(name);
            call.Push(isDir);
            return call.Invoke(1) && call.GetBoolean(1);
        });
        server.RegisterDelegateBridge<HttpRequest.HttpLuaCallBack>(f => (str, data) => f.Call(str, data));
        server.RegisterDelegateBridge<HttpRequest.HttpSuccessCallBack>(f => data => f.Call(data));
        server.RegisterDelegateBridge<HttpRequest.HttpFailCallBack>(f => msg => f.Call(msg));
        server.RegisterDelegateBridge<ClickEventTriggerListener.EventVoidDelegate>(f => () => f.Call());
        server.RegisterDelegateBridge<ClickEventTriggerListener.EventIntDelegate>(f => val => f.Call(val));
        server.RegisterDelegateBridge<ClickEventTriggerListener.EventPosDelegate>(f => (x, y) => f.Call(x, y));
        UIExtensionBridges.Register(server);

        server.RegisterDelegateBridge<VoiceManager.UploadFileCompleteDelegate>(f => (b, fileId, shareId) => f.Call(b, fileId, shareId));
        server.RegisterDelegateBridge<VoiceManager.DownloadFileCompleteDelegate>(f => (b, shareId) => f.Call(b, shareId));
        server.RegisterDelegateBridge<VoiceManager.SpeechToTextCompleteDelegate>(f => (b, shareId, result) => f.Call(b, shareId, result));
        server.RegisterDelegateBridge<VoiceManager.JoinRoomCompleteDelegate>(f => (b, code, roomName, memberID) => f.Call(b, code, roomName, memberID));
        server.RegisterDelegateBridge<VoiceManager.QuitRoomCompleteDelegate>(f => (b, code, roomName, memberID) => f.Call(b, code, roomName, memberID));
        server.RegisterDelegateBridge<VoiceManager.ChangeRoleCompleteDelegate>(f => (b, code, roomName, memberID, role) =>
        {
            using var call = f.BeginCall();
            call.Push(b);
            call.Push(code);
            call.Push(roomName);
            call.Push(memberID);
            call.Push(role);
            call.Invoke(0);
        });
        // The pairs reach the script as an array table: members[1], members[2] are the first id and status.
        server.RegisterDelegateBridge<VoiceManager.MemberVoiceDelegate>(f => (members, count) =>
        {
            using var table = f.Server.NewTable();
            if (table is null) return;
            for (int i = 0; i < members.Length; i++) table.Set(i + 1, members[i]);
            f.Call(table, count);
        });
        server.RegisterDelegateBridge<VoiceManager.RoomMemberVoiceDelegate>(f => (roomName, member, status) => f.Call(roomName, member, status));
        server.RegisterDelegateBridge<VoiceManager.MemberSpeakingDelegate>(f => b => f.Call(b));
        server.RegisterDelegateBridge<VoiceManager.PlayRecordFilCompleteDelegate>(f => (code, filePath) => f.Call(code, filePath));

        server.RegisterDelegateBridge<Action<byte[]>>(f => data => f.Call(data));
        server.RegisterDelegateBridge<Action<Microsoft.Data.Sqlite.SqliteDataReader>>(f => reader => f.Call(reader));

        // EngineLoop and system kinds the bound members take.
        server.RegisterDelegateBridge<Action<AsyncOperation>>(f => operation => f.Call(operation));
        server.RegisterDelegateBridge<Action<string, string, LogType>>(f => (message, stack, type) => f.Call(message, stack, (int)type));
        server.RegisterDelegateBridge<Action<string, bool>>(f => (text, flag) => f.Call(text, flag));
        server.RegisterDelegateBridge<Action<byte>>(f => value => f.Call((int)value));
        server.RegisterDelegateBridge<Action<int, string>>(f => (value, text) => f.Call(value, text));
        server.RegisterDelegateBridge<Action<int, Dictionary<string, string>>>(f => (value, map) => f.Call(value, map));
        server.RegisterDelegateBridge<Action<IEnumerator>>(f => routine => f.Call(routine));
        server.RegisterDelegateBridge<Comparison<object>>(f => (a, b) => (int)Result(f, a, b, static (in LuaCallFrame c) => c.GetInt64(1)));
        server.RegisterDelegateBridge<Predicate<object>>(f => value => Result(f, value, static (in LuaCallFrame c) => c.GetBoolean(1)));
        server.RegisterDelegateBridge<Func<object, bool>>(f => value => Result(f, value, static (in LuaCallFrame c) => c.GetBoolean(1)));
    }

    static TResult Result<T, TResult>(LuaFunction f, T argument, LuaDelegateBridges.ResultReader<TResult> read)
    {
        using var call = f.BeginCall();
        call.Push(argument);
        if (!call.Invoke(1) || call.ResultCount < 1) return default!;
        return read(call);
    }

    static TResult Result<T1, T2, TResult>(LuaFunction f, T1 a, T2 b, LuaDelegateBridges.ResultReader<TResult> read)
    {
        using var call = f.BeginCall();
        call.Push(a);
        call.Push(b);
        if (!call.Invoke(1) || call.ResultCount < 1) return default!;
        return read(call);
    }
}
