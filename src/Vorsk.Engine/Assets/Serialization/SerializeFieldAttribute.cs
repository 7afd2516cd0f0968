namespace Vorsk.Engine.Assets.Serialization;

/// <summary>Makes a non-public field part of a type's serialised data (public fields are by default).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializeFieldAttribute : Attribute;
