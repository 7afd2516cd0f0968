namespace Vorsk.UI;

/// <summary>An authored relation of a child: the target (empty: the parent component; else a sibling's name) and its kinds.</summary>
public sealed record ChildRelation(string Target, IReadOnlyList<RelationType> Types);
