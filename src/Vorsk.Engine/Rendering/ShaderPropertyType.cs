/*
 * Says which default of a ShaderProperty applies: vector, X component or texture.
 */
namespace Vorsk.Engine.Rendering;

public enum ShaderPropertyType
{
    Color = 0,
    Vector = 1,
    Float = 2,
    Range = 3,
    Texture = 4,
    Int = 5,
}
