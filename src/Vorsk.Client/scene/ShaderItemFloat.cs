using Vorsk.Engine.Rendering;

/// <summary>One global shader float of a <see cref="ShaderInfo"/>.</summary>
public sealed class ShaderItemFloat
{
    public string Key = string.Empty;
    public float Value;
    public bool IsScene;

    public ShaderItemFloat() { }

    public ShaderItemFloat(string key, float value, bool isScene)
    {
        Key = key;
        Value = value;
        IsScene = isScene;
    }

    /// <summary>Stores the value and pushes it to the global shader state.</summary>
    public void SetValue(float val)
    {
        Value = val;
        Push();
    }

    public void Push() => Shader.SetGlobalFloat(Key, Value);
}
