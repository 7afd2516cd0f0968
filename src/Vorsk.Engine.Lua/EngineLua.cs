using System.Collections;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using Vorsk.Lua;

namespace Vorsk.Engine.Lua;

/// <summary>
/// Connects a Lua server to the engine: its messages go to the engine log, what its routines yield becomes the
/// frame loop's waits, and engine values pushed by their run-time type cross as tables. The engine's bind lists
/// are <see cref="LuaBindLists"/>.
/// </summary>
public static class EngineLua
{
    /// <summary>Installs the engine's hooks on <paramref name="server"/>, and makes the engine log the default sink of later servers.</summary>
    public static void Install(LuaServer server)
    {
        LuaServer.DefaultLogSink = WriteToLog;
        server.LogSink = WriteToLog;
        server.RoutineYield = EngineWait;
        server.RegisterValuePusher<Color>(EngineValues.Push);
        LuaDelegateBridges.RegisterAction<Color>(server);
    }

    /// <summary>The Lua layer's messages as engine log entries; a C# stack trace becomes the entry's stack.</summary>
    public static void WriteToLog(LuaLogLevel level, string message, string? stackTrace)
    {
        switch (level)
        {
            case LuaLogLevel.Info: Log.Info(message); break;
            case LuaLogLevel.Warning: Log.Warning(message); break;
            default:
                if (stackTrace is null) Log.Error(message);
                else Log.Write(LogType.Error, message, stackTrace);
                break;
        }
    }

    /// <summary>What a Lua routine yielded, as the frame loop waits on it: the engine's wait objects, operations and
    /// routines as they are; any other object resumes in the next frame, like a plain value.</summary>
    public static object? EngineWait(object yielded) =>
        yielded is WaitForSeconds or WaitForSecondsRealtime or AsyncOperation or Routine or IEnumerator ? yielded : null;
}
