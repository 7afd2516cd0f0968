using System.Numerics;

namespace Vorsk.Lua.Tests.Fixtures;

/// <summary>A plain struct with fields: crosses as a table keyed by field name.</summary>
public struct Span
{
    public float Low;
    public float High;
    public Vector3 Where;
    public Shade Tone;
}
