using System.Collections.Generic;

namespace Vorsk.Lua.Generator;

/// <summary>How a struct crosses as a table: its keys, and whether it is read through a constructor.</summary>
internal sealed class StructShape
{
    public StructShape(List<StructMember> members, bool byConstructor)
    {
        Members = members;
        ByConstructor = byConstructor;
    }

    public List<StructMember> Members { get; }

    /// <summary>Read by calling the constructor with the keys in order (otherwise by setting each member).</summary>
    public bool ByConstructor { get; }
}
