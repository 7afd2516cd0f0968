using Vorsk.Engine.Core;
using System.Runtime.InteropServices;

namespace Vorsk.Engine.Desktop;

/// <summary>The few OpenGL calls rlgl does not offer (clearing depth without colour, framebuffers without colour).</summary>
internal static unsafe class GlNative
{
    const uint DepthBufferBit = 0x00000100;
    const uint None = 0;
    static delegate* unmanaged<uint, void> _clear;
    static delegate* unmanaged<uint, void> _drawBuffer;
    static delegate* unmanaged<uint, void> _readBuffer;
    static bool _resolved;

    public static void ClearDepth()
    {
        if (!_resolved) Resolve();
        if (_clear != null) _clear(DepthBufferBit);
    }

    /// <summary>The bound framebuffer draws and reads no colour (a depth-only target is incomplete otherwise on OpenGL 3.3).</summary>
    public static void DrawNoColour()
    {
        if (!_resolved) Resolve();
        if (_drawBuffer != null) _drawBuffer(None);
        if (_readBuffer != null) _readBuffer(None);
    }

    static void Resolve()
    {
        _resolved = true;
        string[] candidates = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in candidates)
        {
            if (!NativeLibrary.TryLoad(name, out var handle)) continue;
            if (NativeLibrary.TryGetExport(handle, "glClear", out var clear))
            {
                _clear = (delegate* unmanaged<uint, void>)clear;
                if (NativeLibrary.TryGetExport(handle, "glDrawBuffer", out var draw)) _drawBuffer = (delegate* unmanaged<uint, void>)draw;
                if (NativeLibrary.TryGetExport(handle, "glReadBuffer", out var read)) _readBuffer = (delegate* unmanaged<uint, void>)read;
                return;
            }
        }
        Log.Warning("OpenGL glClear not found; cameras that clear depth only will not clear it.");
    }
}
