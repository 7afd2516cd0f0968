/*
 * Provides an empty internal type that carries no state or behaviour.
 */
namespace Vorsk.Lua;

internal static class AssemblyMarker { }
