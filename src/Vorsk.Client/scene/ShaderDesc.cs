using Vorsk.Engine.Assets;
using Vorsk.Engine.Rendering;
using Vorsk.Lua;

/// <summary>A shader descriptor asset: shaders kept together so that they load and stay with a bundle. A global class, as scripts name it.</summary>
[LuaBind(BindList.Custom)]
public sealed class ShaderDesc : DataAsset
{
    [LuaHide]
    public List<Shader?> mShaderList = new();

    /// <summary>The first shader of the list with this name, or nil.</summary>
    public Shader? GetShader(string name)
    {
        foreach (var shader in mShaderList)
            if (shader is { IsAlive: true } && shader.Name == name) return shader;
        return null;
    }
}
