using Vorsk.Engine.Core;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// The framework side of the game-server connection. The native core's network object does the work
/// (connections, the network loop, protocols, calling the scripts' handlers); this manager creates and
/// destroys it, runs its loop on a thread of its own, registers the Lua state and the scripts' handlers with
/// it, and forwards the scripts' connect and protocol calls. The scripts step <see cref="Update"/> once per
/// frame; the handlers run inside it, on the main thread.
/// <para>A background heartbeat thread can keep sending the cmd <see cref="SetBackGroundHeartBeatInfo"/> names
/// (payload: the 32-bit integer 0) on one connection while the scripts have it enabled: once enabled it
/// sends at once and then after every interval until the duration has passed, then keeps waking every
/// interval without sending until it is disabled or enabled again. An interval of 0 or less seconds counts as
/// one second, so the thread never spins.</para>
/// <para>Handler arguments and protocol call forms are the native core's: onConnect(id, result),
/// onDisconnect(id, reason), onReceive(id, cmd, msg); <c>NetManager:RegisterLuaProtocal(schemaText)</c> or
/// <c>(cmd, "pkg.Msg")</c>, <c>NetManager:SendLuaProtocal(id, cmd, table)</c>, <c>NetManager:ReuseProtocal(msg)</c>.
/// A table that does not fit its message type makes <c>SendLuaProtocal</c> return false and logs an error
/// with the field path.</para>
/// </summary>
[LuaBind(BindList.Custom)]
public sealed class NetManager : Singleton<NetManager>
{
    /// <summary>
    /// Milliseconds in one second of the heartbeat's interval and duration. Tests shorten it to run the
    /// heartbeat timing quickly; games leave it at 1000.
    /// </summary>
    [LuaHide]
    public static int HeartBeatSecondMilliseconds { get; set; } = 1000;

    nint _netPtr;
    internal LuaFunction? mConnectFunc, mDisConnectFunc, mRecvFunc;
    internal Thread? mThread;
    internal Thread? mHeartBeatThread;
    internal ManualResetEvent? mManualResetEvent;
    volatile bool _heartBeatEnable;
    volatile bool _backGroundHeartBeatEnable;
    volatile int _id;
    volatile int _cmd;
    volatile int _intervalTime = 5000;
    volatile int _heartBeatDurationTime;
    long _heartBeatStartTicks;
    internal readonly byte[] mZeroBytes = BitConverter.GetBytes(0);
    // The same payload as text; the native send takes the bytes, so this form is kept for callers that want text.
    internal readonly string mZeroBytesString = "\0\0\0\0";

    // The heartbeat thread reads these while the main thread writes them: each is one atomic value.
    internal nint mNetPtr
    {
        get => Volatile.Read(ref _netPtr);
        set => Volatile.Write(ref _netPtr, value);
    }

    internal bool mHeartBeatEnable { get => _heartBeatEnable; set => _heartBeatEnable = value; }
    internal bool mBackGroundHeartBeatEnable { get => _backGroundHeartBeatEnable; set => _backGroundHeartBeatEnable = value; }
    internal int mId { get => _id; set => _id = value; }
    internal int mCmd { get => _cmd; set => _cmd = value; }
    internal int mIntervalTime { get => _intervalTime; set => _intervalTime = value; }
    internal int mHeartBeatDurationTime { get => _heartBeatDurationTime; set => _heartBeatDurationTime = value; }

    internal DateTime mHeartBeatStartTime
    {
        get => new(Interlocked.Read(ref _heartBeatStartTicks), DateTimeKind.Local);
        set => Interlocked.Exchange(ref _heartBeatStartTicks, value.Ticks);
    }

    /// <summary>Client setting: MiB of received frames a connection may have waiting before the network loop stops reading it (16).</summary>
    public const string ReceiveBacklogMiBKey = "NetReceiveBacklogMB";

    /// <summary>Client setting: seconds a connection may stay over that limit before it is dropped (30).</summary>
    public const string ReceiveStallSecondsKey = "NetReceiveStallSeconds";

    /// <summary>The native network object; 0 while stopped.</summary>
    public long NetPtr => mNetPtr;

    /// <summary>Creates the network object with its loop thread (unless it exists), the heartbeat event and the heartbeat thread.</summary>
    public void Start()
    {
        if (mNetPtr == 0)
        {
            mNetPtr = VorskCore.NetWork_Create();
            RegisterLuaState();
            VorskCore.NetWork_SetReceiveBacklog(mNetPtr,
                (long)GameConfig.GetClientConfigInt(ReceiveBacklogMiBKey, 16) * 1024 * 1024,
                GameConfig.GetClientConfigInt(ReceiveStallSecondsKey, 30) * 1000);
            VorskCore.NetWork_Start(mNetPtr);
            if (mThread == null)
            {
                nint p = mNetPtr;
                mThread = new Thread(() => VorskCore.NetWork_UpdateThread(p)) { Name = "NetManager network loop", IsBackground = true };
                mThread.Start();
            }
        }
        mManualResetEvent ??= new ManualResetEvent(mBackGroundHeartBeatEnable);
        if (mHeartBeatThread == null)
        {
            mHeartBeatEnable = true;
            var signal = mManualResetEvent;
            mHeartBeatThread = new Thread(() => HeartBeatLoop(signal)) { Name = "NetManager heartbeat", IsBackground = true };
            mHeartBeatThread.Start();
        }
    }

    /// <summary>Delivers the network's queued events to the Lua handlers. Scripts call it once per frame.</summary>
    public void Update()
    {
        nint p = mNetPtr;
        if (p != 0) VorskCore.NetWork_Update(p);
    }

    /// <summary>Ends the heartbeat thread (after its current sleep), closes the event, then stops the loop and destroys the network object.</summary>
    public void Stop()
    {
        if (mHeartBeatThread != null)
        {
            mHeartBeatEnable = false;
            mManualResetEvent?.Set();
            mHeartBeatThread.Join();
            mHeartBeatThread = null;
        }
        if (mManualResetEvent != null)
        {
            mManualResetEvent.Close();
            mManualResetEvent = null;
        }
        if (mNetPtr != 0)
        {
            nint p = mNetPtr;
            VorskCore.NetWork_StopThread(p);
            mThread?.Join();
            mThread = null;
            VorskCore.NetWork_Stop(p);
            VorskCore.NetWork_Destroy(p);
            mNetPtr = 0;
        }
    }

    /// <summary>Connects and waits: the connection id, or a negative code.</summary>
    public int Connect(string ip, uint port) => VorskCore.NetWork_Connect(mNetPtr, ip, port);

    /// <summary>Starts connecting: the connection id at once; onConnect(id, result) follows within <paramref name="timeout"/> milliseconds.</summary>
    public int ConnectAsyn(string ip, uint port, ulong timeout) => VorskCore.NetWork_ConnectAsyn(mNetPtr, ip, port, timeout);

    /// <summary>Closes a connection.</summary>
    public void Disconnect(int id) => VorskCore.NetWork_Disconnect(mNetPtr, id);

    /// <summary>Keeps the three handlers, registers the Lua state again, then hands the handlers' registry references to the network.
    /// onConnect(id, result): result 0 connected, negative a NetConnectResult code. onDisconnect(id, reason): a NetDisconnectReason
    /// code. onReceive(id, cmd, msg): msg is a table for a cmd bound with RegisterLuaProtocal, else the payload as a string.</summary>
    [LuaParam("connectFunc", "(fun(id: integer, result: integer))?")]
    [LuaParam("disconnectFunc", "(fun(id: integer, reason: integer))?")]
    [LuaParam("recvFunc", "(fun(id: integer, cmd: integer, msg: table|string))?")]
    public void RegisterLuaHandler(LuaFunction? connectFunc, LuaFunction? disconnectFunc, LuaFunction? recvFunc)
    {
        mConnectFunc = connectFunc;
        mDisConnectFunc = disconnectFunc;
        mRecvFunc = recvFunc;
        RegisterLuaState();
        VorskCore.NetWork_RegisterLuaHandler(mNetPtr, connectFunc?.Reference ?? 0, disconnectFunc?.Reference ?? 0, recvFunc?.Reference ?? 0);
    }

    void RegisterLuaState()
    {
        var script = ScriptManager.Instance;
        nint L = script.GetLuaState()?.State ?? 0;
        VorskCore.NetWork_RegisterLuaState(mNetPtr, L, script.GetLuaErrorHandler());
    }

    /// <summary>
    /// Turns the background heartbeat on (every <paramref name="interval_time_sec"/> seconds for
    /// <paramref name="duration_time_sec"/> seconds from now) or off. Off keeps the interval and duration.
    /// </summary>
    public void SetBackGroundHeartBeatEnable(bool b, int interval_time_sec, int duration_time_sec)
    {
        mBackGroundHeartBeatEnable = b;
        if (b)
        {
            mIntervalTime = (int)Math.Clamp((long)interval_time_sec * HeartBeatSecondMilliseconds, int.MinValue, int.MaxValue);
            mHeartBeatDurationTime = duration_time_sec;
            mHeartBeatStartTime = DateTime.Now;
        }
        var signal = mManualResetEvent;
        if (signal == null) return;
        if (b) signal.Set();
        else signal.Reset();
    }

    /// <summary>The connection and cmd the background heartbeat goes out on.</summary>
    public void SetBackGroundHeartBeatInfo(int id, int cmd)
    {
        mId = id;
        mCmd = cmd;
    }

    void HeartBeatLoop(ManualResetEvent signal)
    {
        if (!mHeartBeatEnable) return;
        do
        {
            signal.WaitOne();
            if (!mHeartBeatEnable) return;
            double elapsedMs = (DateTime.Now - mHeartBeatStartTime).TotalMilliseconds;
            if (elapsedMs < (double)mHeartBeatDurationTime * HeartBeatSecondMilliseconds)
            {
                // The result is not wanted; but an exception would end the process from this thread.
                try
                {
                    VorskCore.NetWork_Send(mNetPtr, mId, unchecked((uint)mCmd), mZeroBytes, (uint)mZeroBytes.Length);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
            int pause = mIntervalTime;
            Thread.Sleep(pause > 0 ? pause : Math.Max(1, HeartBeatSecondMilliseconds));
        }
        while (mHeartBeatEnable);
    }

    // ---- Script functions (the manager comes first) ----

    /// <summary>(manager, schemaText) adds message types; (manager, cmd, "pkg.Msg") binds a cmd. Returns the network's boolean.</summary>
    [LuaRaw(Signature = "fun(self: VorskClient.NetManager, schemaOrCmd: string|integer, typeName?: string): boolean",
        Overloads = new[]
        {
            "fun(self: VorskClient.NetManager, schemaText: string): boolean",
            "fun(self: VorskClient.NetManager, cmd: integer, typeName: string): boolean",
        },
        Doc = "(schemaText) adds message types written in the protocol-buffers language (proto3);\n(cmd, \"pkg.Msg\") encodes and decodes the frames of cmd as pkg.Msg. False (and a logged error) when the schema does not parse or the type is unknown.")]
    public static int RegisterLuaProtocal(LuaStack lua)
    {
        if (!lua.TryGetObject<NetManager>(1, out var manager) || manager is null)
            return lua.Fail("NetManager.RegisterLuaProtocal: expected a NetManager as the first argument (call it as NetManager:RegisterLuaProtocal(...))");
        nint p = manager.mNetPtr;
        bool ok = IsMainThread(lua) ? VorskCore.NetWork_RegisterLuaProtocal(p) : VorskCore.NetWork_RegisterLuaProtocalOn(p, lua.State);
        // A schema that does not parse or an unknown type name is reported, not raised: the script gets false.
        if (!ok && VorskCore.NetWork_LastError(p) is { } error) Log.Error(error);
        lua.Push(ok);
        return 1;
    }

    /// <summary>(manager, id, cmd, table): encodes the table as cmd's message type and sends it. False when the connection is not open or the table does not fit (logged with the field path).</summary>
    [LuaRaw(Signature = "fun(self: VorskClient.NetManager, id: integer, cmd: integer, msg: table): boolean",
        Doc = "Encodes msg as cmd's message type and sends it on connection id. False when id is not connected, when cmd has no message type, or when the table does not fit it; the last two are logged as errors naming the field path.")]
    public static int SendLuaProtocal(LuaStack lua)
    {
        if (!lua.TryGetObject<NetManager>(1, out var manager) || manager is null)
            return lua.Fail("NetManager.SendLuaProtocal: expected a NetManager as the first argument (call it as NetManager:SendLuaProtocal(...))");
        nint p = manager.mNetPtr;
        bool ok = IsMainThread(lua) ? VorskCore.NetWork_SendLuaProtocal(p) : VorskCore.NetWork_SendLuaProtocalOn(p, lua.State);
        if (!ok && VorskCore.NetWork_LastError(p) is { } error) Log.Error(error);
        lua.Push(ok);
        return 1;
    }

    /// <summary>(manager, msg): hands a received table back, so the next message of its type is decoded into it.</summary>
    [LuaRaw(Signature = "fun(self: VorskClient.NetManager, msg: table)",
        Doc = "Hands a table received by onReceive back: the next message of its type is decoded into it, so a steady receive path makes no garbage.")]
    public static int ReuseProtocal(LuaStack lua)
    {
        if (!lua.TryGetObject<NetManager>(1, out var manager) || manager is null)
            return lua.Fail("NetManager.ReuseProtocal: expected a NetManager as the first argument (call it as NetManager:ReuseProtocal(msg))");
        if (IsMainThread(lua)) VorskCore.NetWork_ReuseProtocal(manager.mNetPtr);
        else VorskCore.NetWork_ReuseProtocalOn(manager.mNetPtr, lua.State);
        return 0;
    }

    // The network reads a protocol call's arguments from the main state's stack; a call made inside a Lua
    // coroutine has them on the coroutine's stack instead, so it is handed that stack.
    static bool IsMainThread(LuaStack lua) => lua.State == (ScriptManager.Instance.GetLuaState()?.State ?? 0);
}
