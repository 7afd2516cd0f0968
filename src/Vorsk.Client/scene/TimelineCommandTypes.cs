using System.Runtime.CompilerServices;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Timeline;

namespace VorskClient;

/// <summary>Registers the cut-scene types of the framework with the timeline format and the template format when the framework loads.</summary>
static class TimelineCommandTypes
{
    // At load rather than in a start step: templates and timelines naming these types can be decoded by any
    // code path (tools and tests too) once the framework assembly is in the process.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TimelineTypes.RegisterBuiltIns();
        TimelineTypes.RegisterTrack<TimelineLuaCommandTrack>();
        TimelineTypes.RegisterClip<TimelineLuaCommandClip>();
        TimelineTypes.RegisterClip<SkeletonFlipClip>();
        TypeRegistry.RegisterComponent<TimelineController>();
    }
}
