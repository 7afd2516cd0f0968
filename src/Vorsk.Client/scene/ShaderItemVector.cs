using System.Numerics;
using Vorsk.Engine.Rendering;

/// <summary>One global shader vector of a <see cref="ShaderInfo"/>: its property name, value, and the set it belongs to.</summary>
public sealed class ShaderItemVector
{
    public string Key = string.Empty;
    public Vector4 Value;
    /// <summary>The value is a colour (a hint for the authoring tools).</summary>
    public bool IsColor;
    public bool IsScene;

    public ShaderItemVector() { }

    public ShaderItemVector(string key, Vector4 value, bool isColor, bool isScene)
    {
        Key = key;
        Value = value;
        IsColor = isColor;
        IsScene = isScene;
    }

    /// <summary>Stores the value and pushes it to the global shader state.</summary>
    public void SetValue(float x, float y, float z, float w)
    {
        Value = new Vector4(x, y, z, w);
        Push();
    }

    public void Push() => Shader.SetGlobalVector(Key, Value);
}
