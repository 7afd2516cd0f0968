using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace VorskClient;

/// <summary>
/// Draws its camera's picture through a wave material ("mat_eff_wave" unless set). The post-processing step only
/// remembers its source and destination; the wave is drawn after the camera renders, into the destination the
/// pipeline hands the camera every frame.
/// </summary>
public sealed class ImageWaveEffect : Behaviour, IImageEffect, IPostRenderHandler
{
    public const string DefaultMaterialName = "mat_eff_wave";

    public RenderTexture? mRenderTex;
    public RenderTexture? mSrcRenderTex;
    public RenderTexture? mDestRenderTex;
    public string mMaterialName = DefaultMaterialName;
    public Material? mCurMaterial;

    public void SetMaterial(string name) => mMaterialName = name ?? DefaultMaterialName;

    public void Reset()
    {
        mRenderTex = null;
        mDestRenderTex = null;
        if (mCurMaterial is not null) MaterialManager.Instance.FreeMaterial(mCurMaterial);
        mCurMaterial = null;
    }

    protected override void OnDestroy() => Reset();

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (!Graphics.SupportsImageEffects)
        {
            Graphics.Blit(source, destination);
            return;
        }
        mSrcRenderTex = source;
        mDestRenderTex = destination;
        if (mCurMaterial is not null) return;
        mCurMaterial = MaterialManager.Instance.CreateMaterialWithMainTex(mMaterialName, mRenderTex);
        Graphics.Blit(source, destination);
    }

    public void OnPostRender()
    {
        if (mCurMaterial is null || mSrcRenderTex is not { IsAlive: true } source || mDestRenderTex is not { IsAlive: true } destination) return;
        Graphics.Blit(source, destination, mCurMaterial);
    }
}
