using System;
using System.Collections.Immutable;
using System.Linq;

namespace Vorsk.Lua.Generator;

/// <summary>An immutable list compared by its items, so unchanged outputs stay cached.</summary>
internal sealed class EquatableList : IEquatable<EquatableList>
{
    public EquatableList(ImmutableArray<BoundClass> items) => Items = items;

    public ImmutableArray<BoundClass> Items { get; }

    public bool Equals(EquatableList? other) => other is not null && Items.SequenceEqual(other.Items);

    public override bool Equals(object? obj) => Equals(obj as EquatableList);

    public override int GetHashCode() => Items.Length;
}
