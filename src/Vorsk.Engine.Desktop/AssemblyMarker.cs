/*
 * Holds one empty static class, with no state or behaviour.
 */
namespace Vorsk.Engine.Desktop;

internal static class AssemblyMarker { }
