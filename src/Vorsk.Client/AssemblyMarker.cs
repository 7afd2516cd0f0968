/*
 * Provides only a type to refer to, with no members.
 */
namespace VorskClient;

internal static class AssemblyMarker { }
