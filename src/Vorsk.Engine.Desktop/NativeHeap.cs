using System.Runtime.InteropServices;

namespace Vorsk.Engine.Desktop;

/// <summary>
/// Keeps native memory the process frees for its next use instead of handing it back to the system at once (glibc on
/// Linux). Mesa's software rasterizer takes and frees tens of megabytes of binned triangles every frame; with the
/// default trimming the heap shrank at the end of each frame and every page was faulted in again in the next, which
/// cost more time than drawing the triangles. Allocations below the mapping threshold stay in the heap too, so a
/// buffer freed and asked for again each frame does not go through the kernel either.
/// </summary>
internal static unsafe class NativeHeap
{
    const int TrimThresholdOption = -1;
    const int MapThresholdOption = -3;

    /// <summary>Free memory the heap keeps at its top before giving any back.</summary>
    public const int TrimThreshold = 128 * 1024 * 1024;

    /// <summary>Allocations at least this large get their own mapping (and give it back when freed).</summary>
    public const int MapThreshold = 32 * 1024 * 1024;

    static bool _applied;

    /// <summary>Sets the two thresholds once per process; false where there is no glibc <c>mallopt</c> (the defaults stay).</summary>
    public static bool KeepFreedMemory()
    {
        if (_applied) return true;
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return false;
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var export)) return false;
        var mallopt = (delegate* unmanaged<int, int, int>)export;
        _applied = mallopt(TrimThresholdOption, TrimThreshold) == 1 & mallopt(MapThresholdOption, MapThreshold) == 1;
        return _applied;
    }
}
