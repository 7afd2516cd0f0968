/*
 * Carries no members or state; its type can only identify this assembly.
 */
namespace Vorsk.Core;

internal static class AssemblyMarker { }
