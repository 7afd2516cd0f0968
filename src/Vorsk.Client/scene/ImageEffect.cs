using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace VorskClient;

/// <summary>
/// Runs its camera's picture through a registered material (<see cref="MaterialManager"/>) once or
/// <see cref="mRenderCount"/> times, at the size divided by 2^<see cref="mDownSample"/> (never below one pixel), and
/// in snap mode freezes the first result until <see cref="Reset"/>. With a material name that is not registered the
/// picture passes unchanged, in snap mode too (nothing is frozen).
/// </summary>
public sealed class ImageEffect : Behaviour, IImageEffect
{
    static readonly int TexelWidthSizeId = Shader.PropertyToID("_TexelWidthSize");
    static readonly int TexelHeightSizeId = Shader.PropertyToID("_TexelHeightSize");

    public RenderTexture? mRenderTex;
    public int mDownSample = 1;
    public int mRenderCount = 1;
    public bool mSnapMode;
    public string mMaterialName = string.Empty;
    public Material? mCurMaterial;

    public void SetDownSample(int num) => mDownSample = num;

    public void SetMaterial(string name) => mMaterialName = name ?? string.Empty;

    public void SetRenderCount(int num) => mRenderCount = num;

    public void SetSnapMode(bool val) => mSnapMode = val;

    /// <summary>Releases the working texture (or snapshot) and gives the material back, so the next frame starts with the current settings.</summary>
    public void Reset()
    {
        RenderTexture.ReleaseTemporary(mRenderTex);
        mRenderTex = null;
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
        if (mSnapMode && mRenderTex is not null)
        {
            Graphics.Blit(mRenderTex, destination);
            return;
        }
        int shift = Math.Clamp(mDownSample, 0, 30);
        int w = Math.Max(1, source.Width >> shift);
        int h = Math.Max(1, source.Height >> shift);
        mRenderTex ??= RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32);
        if (mCurMaterial is null)
        {
            mCurMaterial = MaterialManager.Instance.CreateMaterialWithMainTex(mMaterialName, mRenderTex);
            if (mCurMaterial is not null)
            {
                if (mCurMaterial.HasProperty(TexelWidthSizeId)) mCurMaterial.SetFloat(TexelWidthSizeId, 1f / w);
                if (mCurMaterial.HasProperty(TexelHeightSizeId)) mCurMaterial.SetFloat(TexelHeightSizeId, 1f / h);
            }
        }
        if (mCurMaterial is null)
        {
            // Kept, the empty working texture would be taken for a snapshot next frame and freeze the picture.
            RenderTexture.ReleaseTemporary(mRenderTex);
            mRenderTex = null;
            Graphics.Blit(source, destination);
            return;
        }
        if (mRenderCount > 1)
        {
            var current = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32);
            Graphics.Blit(source, current);
            for (int i = 0; i < mRenderCount; i++)
            {
                var next = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32);
                Graphics.Blit(current, next, mCurMaterial);
                RenderTexture.ReleaseTemporary(current);
                current = next;
            }
            if (mSnapMode) Graphics.Blit(current, mRenderTex);
            Graphics.Blit(current, destination);
            RenderTexture.ReleaseTemporary(current);
            return;
        }
        Graphics.Blit(source, mRenderTex, mCurMaterial);
        Graphics.Blit(mRenderTex, destination);
    }
}
