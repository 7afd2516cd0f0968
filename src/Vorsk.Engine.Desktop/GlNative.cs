using Vorsk.Engine.Core;
using System.Runtime.InteropServices;

namespace Vorsk.Engine.Desktop;

/// <summary>The few OpenGL calls rlgl does not offer (clearing depth without colour).</summary>
internal static unsafe class GlNative
{
    const uint DepthBufferBit = 0x00000100;
    static delegate* unmanaged<uint, void> _clear;
    static bool _resolved;

    public static void ClearDepth()
    {
        if (!_resolved) Resolve();
        if (_clear != null) _clear(DepthBufferBit);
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
                return;
            }
        }
        Log.Warning("OpenGL glClear not found; cameras that clear depth only will not clear it.");
    }
}
