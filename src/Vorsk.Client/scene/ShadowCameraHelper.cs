using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace VorskClient;

/// <summary>
/// Makes its camera a shadow camera: it renders depth into a square depth texture and, after each render, publishes
/// the texture as "_ShadowTex" and the matrix from world space into it as "_ShadowMatrix" (world to view, to clip, then
/// clip to texture space through <see cref="mMatrix"/>, in this engine's row-vector order), with "_ShadowBias".
/// Place the camera where the light is, looking along it; render it before the cameras that show the shadows.
/// </summary>
public sealed class ShadowCameraHelper : Behaviour, IPostRenderHandler
{
    static readonly int ShadowBiasId = Shader.PropertyToID("_ShadowBias");
    static readonly int ShadowMatrixId = Shader.PropertyToID("_ShadowMatrix");
    static readonly int ShadowTexId = Shader.PropertyToID("_ShadowTex");

    public Camera? mDepthCamera;
    public RenderTexture? mRenderTex;
    public Matrix4x4 mMatrix = Matrix4x4.Identity;
    public int mTextureSize = 512;
    public float mShadowBias;
    public float mShadowFactor;

    /// <summary>Maps clip space (−1..1) to texture space (0..1) in x, y and z.</summary>
    public static Matrix4x4 ClipToTexture => new(
        0.5f, 0f, 0f, 0f,
        0f, 0.5f, 0f, 0f,
        0f, 0f, 0.5f, 0f,
        0.5f, 0.5f, 0.5f, 1f);

    protected override void Awake()
    {
        mDepthCamera = SceneObject.GetComponent<Camera>();
        SceneObject.MarkPersistent();
    }

    protected override void Start()
    {
        mMatrix = ClipToTexture;
        mDepthCamera = SceneObject.GetComponent<Camera>();
        CreateRenderTexture();
        Shader.SetGlobalFloat(ShadowBiasId, mShadowBias);
    }

    public void CreateRenderTexture()
    {
        if (mRenderTex is not null) RenderTexture.ReleaseTemporary(mRenderTex);
        int size = Math.Max(1, mTextureSize);
        mRenderTex = RenderTexture.GetTemporary(size, size, 16, RenderTextureFormat.Depth);
        mRenderTex.WrapMode = TextureWrapMode.Clamp;
        mRenderTex.FilterMode = FilterMode.Bilinear;
        mRenderTex.UseMipMap = false;
        if (mDepthCamera is not null) mDepthCamera.TargetTexture = mRenderTex;
    }

    public void OnPostRender()
    {
        if (mDepthCamera is null) return;
        Shader.SetGlobalMatrix(ShadowMatrixId, mDepthCamera.WorldToCameraMatrix * mDepthCamera.ProjectionMatrix * mMatrix);
        Shader.SetGlobalTexture(ShadowTexId, mRenderTex);
    }

    protected override void OnDestroy()
    {
        if (mDepthCamera is { IsAlive: true } camera && ReferenceEquals(camera.TargetTexture, mRenderTex)) camera.TargetTexture = null;
        RenderTexture.ReleaseTemporary(mRenderTex);
        mRenderTex = null;
    }
}
