using System.Runtime.InteropServices;

namespace Vorsk.Lua;

/// <summary>
/// Lets Lua call a bound C# function with nothing in between and still get its script error. A bound function
/// cannot raise (a longjmp must never cross its managed frame), so it returns −1 with the message on top of the
/// stack instead; a few bytes of native code made here (one thunk per function) call it and, on −1, jump on to
/// <c>lua_error</c>, which raises the message from native code after the managed frame has returned. This saves
/// the Lua wrapper that otherwise checks a success flag (about half the cost of a cheap call).
/// <para>Thunks are written for x64 Linux, the platform they are built and tested on. Elsewhere, or when the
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

    static readonly Dictionary<nint, nint> s_thunks = new();
    static nint s_luaError;
    static byte* s_chunk;
    static int s_used;

    /// <summary>Whether bound functions are called through thunks (fixed at start-up for the process).</summary>
    public static readonly bool Enabled = Initialise();

    static bool Initialise()
    {
        if (Environment.GetEnvironmentVariable("VORSK_LUA_WRAPPERS") == "1") return false;
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return false;
        try
        {
            var lib = NativeLibrary.Load("lua54", typeof(LuaDirectCalls).Assembly, null);
            if (!NativeLibrary.TryGetExport(lib, "lua_error", out s_luaError)) return false;
            return NewChunk();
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
            if (s_used + ThunkSize > ChunkSize && !NewChunk()) throw new InvalidOperationException("No executable memory for Lua call thunks.");
            byte* p = s_chunk + s_used;
            Write(p, key, s_luaError);
            s_used += ThunkSize;
            s_thunks[key] = (nint)p;
            return (delegate* unmanaged[Cdecl]<nint, int>)p;
        }
    }

    // x64 System V: L arrives in rdi and is kept in rbx (callee-saved) across the call.
    static void Write(byte* p, nint function, nint luaError)
    {
        ReadOnlySpan<byte> head = [0x53, 0x48, 0x89, 0xFB, 0x48, 0xB8];      // push rbx; mov rbx, rdi; mov rax, imm64
        ReadOnlySpan<byte> middle = [0xFF, 0xD0,                             // call rax
            0x85, 0xC0, 0x78, 0x02,                                          // test eax, eax; js error
            0x5B, 0xC3,                                                      // pop rbx; ret
            0x48, 0x89, 0xDF, 0x5B, 0x48, 0xB8];                             // error: mov rdi, rbx; pop rbx; mov rax, imm64
        ReadOnlySpan<byte> tail = [0xFF, 0xE0];                              // jmp rax (lua_error raises the message on top)
        var span = new Span<byte>(p, ThunkSize);
        span.Fill(0xCC);
        head.CopyTo(span);
        int at = head.Length;
        BitConverter.TryWriteBytes(span[at..], (long)function);
        at += 8;
        middle.CopyTo(span[at..]);
        at += middle.Length;
        BitConverter.TryWriteBytes(span[at..], (long)luaError);
        at += 8;
        tail.CopyTo(span[at..]);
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
}
