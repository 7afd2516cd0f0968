using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace VorskClient;

/// <summary>Switches two global shader settings: the shader level of detail (600 standard, 200 reduced) and the scene light-map keyword.</summary>
public sealed class ShaderModify : Behaviour
{
    public const int StandardLod = 600;
    public const int ReducedLod = 200;

    public bool mEnableStandard;
    public bool mEnableShaderSceneLm;
    public float mSmallDist = 40f;
    public float mMiddleDist = 50f;
    public float mBigDist = 70f;

    public void EnableStandard(bool val)
    {
        mEnableStandard = val;
        Shader.GlobalMaximumLOD = val ? StandardLod : ReducedLod;
    }

    public void EnableShaderSceneLightMap(bool val)
    {
        mEnableShaderSceneLm = val;
        if (val) Shader.EnableKeyword(LightmapSettings.Keyword);
        else Shader.DisableKeyword(LightmapSettings.Keyword);
    }
}
