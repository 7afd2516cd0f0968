using Vorsk.Engine.Core;
using System.Runtime.InteropServices;

namespace Vorsk.Engine.Desktop;

/// <summary>The few OpenGL calls rlgl does not offer (clearing depth without colour, framebuffers without colour, cube-map edge filtering).</summary>
internal static unsafe class GlNative
{
    const uint DepthBufferBit = 0x00000100;
    const uint None = 0;
    static delegate* unmanaged<uint, void> _clear;
    static delegate* unmanaged<uint, void> _drawBuffer;
    static delegate* unmanaged<uint, void> _readBuffer;
    static delegate* unmanaged<uint, void> _enable;
    static delegate* unmanaged<uint, void> _disable;
    const uint SeamlessCubeMaps = 0x884F;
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

    /// <summary>
    /// Turns filtering across the edges of cube-map faces on or off (raylib turns it on). Off, each face is read up to
    /// its own edge, as six separate face textures are.
    /// </summary>
    public static void SeamlessCubeMapFiltering(bool on)
    {
        if (!_resolved) Resolve();
        var call = on ? _enable : _disable;
        if (call != null) call(SeamlessCubeMaps);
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
                if (NativeLibrary.TryGetExport(handle, "glEnable", out var enable)) _enable = (delegate* unmanaged<uint, void>)enable;
                if (NativeLibrary.TryGetExport(handle, "glDisable", out var disable)) _disable = (delegate* unmanaged<uint, void>)disable;
                return;
            }
        }
        Log.Warning("OpenGL glClear not found; cameras that clear depth only will not clear it.");
    }
}
