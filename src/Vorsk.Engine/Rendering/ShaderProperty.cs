using System.Numerics;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// A property a shader declares, with the value a new material starts with. Colours and vectors keep their
/// default in <see cref="DefaultVector"/>; floats, ranges and ints in its X; textures name their default in
/// <see cref="DefaultTexture"/> ("white", "black" or "" for none).
/// </summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 DefaultVector = default, string DefaultTexture = "white")
{
    public int Id { get; } = Shader.PropertyToID(Name);

    public float DefaultFloat => DefaultVector.X;
}
