using System.Runtime.InteropServices;

namespace Vorsk.Lua;

/// <summary>
/// Lets Lua call a bound C# function with nothing in between and still get its script error. A bound function
/// cannot raise (a longjmp must never cross its managed frame), so it returns −1 with the message on top of the
/// stack instead; a few bytes of native code made here (one thunk per function) call it and, on −1, jump on to
/// <c>lua_error</c>, which raises the message from native code after the managed frame has returned. This saves
/// the Lua wrapper that otherwise checks a success flag (about half the cost of a cheap call).
/// <para>The same memory holds the objects' <c>__index</c> (<see cref="Index"/>), native code too, so that finding a
/// method costs a table lookup and no call into Lua or C#.</para>
/// <para>Native code is written for x64 Linux, the platform it is built and tested on. Elsewhere, or when the
/// environment variable <c>VORSK_LUA_WRAPPERS</c> is 1 or executable memory is refused, <see cref="Enabled"/>
/// is false and every bound function keeps its Lua wrapper; bound code reads the same either way
/// (<see cref="LuaStack.PushOk"/>, <see cref="LuaStack.FlagCount"/> and <see cref="LuaStack.Error"/> follow the mode).</para>
/// <para>Thunks live as long as the process, one per function whatever the state, in memory mapped once for
/// reading, writing and running (never remapped, so a thunk on the call stack stays runnable while another is written).</para>
/// </summary>
internal static unsafe class LuaDirectCalls
{
    const int ThunkSize = 48;
    const int ChunkSize = 64 * 1024;
    const int Upvalue1 = LuaNative.LUA_REGISTRYINDEX - 1;
    const int Upvalue2 = LuaNative.LUA_REGISTRYINDEX - 2;

    static readonly Dictionary<nint, nint> s_thunks = new();
    static readonly Dictionary<nint, nint> s_propertyThunks = new();
    static nint s_luaError, s_pushValue, s_getTable, s_setTop, s_toCFunction, s_callK;
    static byte* s_chunk;
    static int s_used;
    static nint s_index;

    /// <summary>Whether bound functions are called through thunks (fixed at start-up for the process).</summary>
    public static readonly bool Enabled = Initialise();

    static bool Initialise()
    {
        if (Environment.GetEnvironmentVariable("VORSK_LUA_WRAPPERS") == "1") return false;
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return false;
        try
        {
            var lib = NativeLibrary.Load("lua54", typeof(LuaDirectCalls).Assembly, null);
            if (!NativeLibrary.TryGetExport(lib, "lua_error", out s_luaError)
                || !NativeLibrary.TryGetExport(lib, "lua_pushvalue", out s_pushValue)
                || !NativeLibrary.TryGetExport(lib, "lua_gettable", out s_getTable)
                || !NativeLibrary.TryGetExport(lib, "lua_settop", out s_setTop)
                || !NativeLibrary.TryGetExport(lib, "lua_tocfunction", out s_toCFunction)
                || !NativeLibrary.TryGetExport(lib, "lua_callk", out s_callK)) return false;
            if (!NewChunk()) return false;
            s_index = WriteIndex();
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The thunk that calls <paramref name="function"/> (made on first use; main thread only, like every registration).</summary>
    public static delegate* unmanaged[Cdecl]<nint, int> Thunk(delegate* unmanaged[Cdecl]<nint, int> function)
    {
        nint key = (nint)function;
        lock (s_thunks)
        {
            if (s_thunks.TryGetValue(key, out var made)) return (delegate* unmanaged[Cdecl]<nint, int>)made;
            var code = new NativeCode();
            // x64 System V: L arrives in rdi and is kept in rbx (callee-saved) across the call.
            code.Emit(0x53, 0x48, 0x89, 0xFB);                          // push rbx; mov rbx, rdi
            code.Call(key);
            code.Emit(0x85, 0xC0, 0x78, 0x02);                          // test eax, eax; js error
            code.Emit(0x5B, 0xC3);                                      // pop rbx; ret
            code.Emit(0x48, 0x89, 0xDF, 0x5B);                          // error: mov rdi, rbx; pop rbx
            code.Jump(s_luaError);                                      // lua_error raises the message on top
            nint p = Place(code, ThunkSize);
            s_thunks[key] = p;
            return (delegate* unmanaged[Cdecl]<nint, int>)p;
        }
    }

    /// <summary>
    /// Like <see cref="Thunk"/>, for an <c>__index</c> function that may also return −2 to have a property read for it:
    /// with the object at 1, the getters at 3 and the key on top, the key is looked up in the getters (following
    /// their <c>__index</c> chain, from native code, so nothing raises through C#) and the getter found gets the
    /// call (a jump: it reads the object at 1 and returns its value); no getter gives nil.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<nint, int> PropertyThunk(delegate* unmanaged[Cdecl]<nint, int> function)
    {
        lock (s_thunks)
        {
            if (s_propertyThunks.TryGetValue((nint)function, out var made)) return (delegate* unmanaged[Cdecl]<nint, int>)made;
            var code = new NativeCode();
            code.Emit(0x53, 0x48, 0x89, 0xFB);                          // push rbx; mov rbx, rdi
            code.Call((nint)function);
            code.Emit(0x85, 0xC0);                                      // test eax, eax
            int negative = code.JumpIfSign();
            code.Emit(0x5B, 0xC3);                                      // pop rbx; ret
            code.Bind(negative);
            code.Emit(0x83, 0xF8, 0xFE);                                // cmp eax, -2
            int error = code.JumpIfNotEqual();
            code.LoadRdiEsi(3);
            code.CallGetter(s_getTable, s_toCFunction, s_pushValue, s_callK);
            code.Bind(error);
            code.Emit(0x48, 0x89, 0xDF, 0x5B);                          // mov rdi, rbx; pop rbx
            code.Jump(s_luaError);
            nint p = Place(code, code.Length);
            s_propertyThunks[(nint)function] = p;
            return (delegate* unmanaged[Cdecl]<nint, int>)p;
        }
    }

    /// <summary>
    /// The <c>__index</c> of object metatables, a C closure with two upvalues: the class's methods and its property
    /// getters (each a table whose metatable's <c>__index</c> is the base class's, down to the root).
    /// With <c>self</c> and the key on the stack it returns <c>methods[key]</c> when that is not nil; otherwise it finds
    /// <c>getters[key]</c> and hands over to it (a jump: the getter reads <c>self</c> at 1 and returns its value), or
    /// returns nil when there is no such getter. The lookups follow the tables' <c>__index</c> chains, which hold
    /// only tables, so nothing in them runs Lua code or raises.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<nint, int> Index => (delegate* unmanaged[Cdecl]<nint, int>)s_index;

    static nint WriteIndex()
    {
        var code = new NativeCode();
        code.Emit(0x53, 0x48, 0x89, 0xFB);                              // push rbx; mov rbx, rdi
        code.LoadEsi(2);
        code.Call(s_pushValue);                                         // self key key
        code.LoadRdiEsi(Upvalue1);
        code.Call(s_getTable);                                          // self key methods[key]
        code.Emit(0x85, 0xC0);                                          // test eax, eax (LUA_TNIL is 0)
        int toGetter = code.JumpIfZero();
        code.ReturnOne();
        code.Bind(toGetter);
        code.LoadRdiEsi(2);
        code.Call(s_setTop);                                            // self key
        code.LoadRdiEsi(Upvalue2);
        code.CallGetter(s_getTable, s_toCFunction, s_pushValue, s_callK);
        return Place(code, code.Length);
    }

    static nint Place(NativeCode code, int size)
    {
        size = (size + 15) & ~15;
        if (s_used + size > ChunkSize && !NewChunk()) throw new InvalidOperationException("No executable memory for Lua call thunks.");
        byte* p = s_chunk + s_used;
        var span = new Span<byte>(p, size);
        span.Fill(0xCC);
        code.CopyTo(span);
        s_used += size;
        return (nint)p;
    }

    const int PROT_READ = 1, PROT_WRITE = 2, PROT_EXEC = 4;
    const int MAP_PRIVATE = 2, MAP_ANONYMOUS = 0x20;

    [DllImport("libc", SetLastError = true)]
    static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    static bool NewChunk()
    {
        nint p = mmap(0, ChunkSize, PROT_READ | PROT_WRITE | PROT_EXEC, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
        if (p == -1 || p == 0) return false;
        s_chunk = (byte*)p;
        s_used = 0;
        return true;
    }

    /// <summary>Just enough of an x64 assembler for the code above: L is kept in rbx, calls go through rax.</summary>
    sealed class NativeCode
    {
        readonly List<byte> _bytes = new();

        public int Length => _bytes.Count;

        public void Emit(params byte[] bytes) => _bytes.AddRange(bytes);

        void Imm32(int value) => _bytes.AddRange(BitConverter.GetBytes(value));

        void Imm64(nint value) => _bytes.AddRange(BitConverter.GetBytes((long)value));

        /// <summary>mov esi, value</summary>
        public void LoadEsi(int value)
        {
            Emit(0xBE);
            Imm32(value);
        }

        /// <summary>mov rdi, rbx; mov esi, value (the first two arguments: L and an index)</summary>
        public void LoadRdiEsi(int value)
        {
            Emit(0x48, 0x89, 0xDF);
            LoadEsi(value);
        }

        /// <summary>mov rax, target; call rax</summary>
        public void Call(nint target)
        {
            Emit(0x48, 0xB8);
            Imm64(target);
            Emit(0xFF, 0xD0);
        }

        /// <summary>mov rax, target; jmp rax</summary>
        public void Jump(nint target)
        {
            Emit(0x48, 0xB8);
            Imm64(target);
            Emit(0xFF, 0xE0);
        }

        /// <summary>
        /// With esi the index of the getters (and the key on top): getters[key]; nil is returned, a C function gets the
        /// call (a jump), anything else is called with the object at 1 and its result returned. Ends the code path.
        /// </summary>
        public void CallGetter(nint getTable, nint toCFunction, nint pushValue, nint callK)
        {
            Call(getTable);                                             // ... getter
            Emit(0x85, 0xC0);                                           // test eax, eax (LUA_TNIL is 0)
            int noGetter = JumpIfZero();
            LoadRdiEsi(-1);
            Call(toCFunction);
            Emit(0x48, 0x85, 0xC0);                                     // test rax, rax
            int notNative = JumpIfZero();
            Emit(0x48, 0x89, 0xDF, 0x5B, 0xFF, 0xE0);                   // mov rdi, rbx; pop rbx; jmp rax
            Bind(notNative);
            // A getter that is not a C function (none are when calls are direct) is called the ordinary way.
            LoadRdiEsi(1);
            Call(pushValue);                                            // ... getter self
            LoadRdiEsi(1);
            Emit(0xBA, 0x01, 0x00, 0x00, 0x00);                         // mov edx, 1 (one result)
            Emit(0x31, 0xC9, 0x45, 0x31, 0xC0);                         // xor ecx, ecx; xor r8d, r8d (no continuation)
            Call(callK);                                                // ... value
            Bind(noGetter);
            ReturnOne();                                                // the nil or value on top
        }

        /// <summary>mov eax, 1; pop rbx; ret</summary>
        public void ReturnOne() => Emit(0xB8, 0x01, 0x00, 0x00, 0x00, 0x5B, 0xC3);

        /// <summary>A short jz forward; returns the place to <see cref="Bind"/> to its target.</summary>
        public int JumpIfZero()
        {
            Emit(0x74, 0x00);
            return _bytes.Count;
        }

        /// <summary>A short js forward.</summary>
        public int JumpIfSign()
        {
            Emit(0x78, 0x00);
            return _bytes.Count;
        }

        /// <summary>A short jne forward.</summary>
        public int JumpIfNotEqual()
        {
            Emit(0x75, 0x00);
            return _bytes.Count;
        }

        public void Bind(int jumpEnd)
        {
            int distance = _bytes.Count - jumpEnd;
            if (distance > 127) throw new InvalidOperationException("Short jump out of range.");
            _bytes[jumpEnd - 1] = (byte)distance;
        }

        public void CopyTo(Span<byte> target)
        {
            if (_bytes.Count > target.Length) throw new InvalidOperationException("Native code larger than its slot.");
            for (int i = 0; i < _bytes.Count; i++) target[i] = _bytes[i];
        }
    }
}
