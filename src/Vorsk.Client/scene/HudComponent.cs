using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using System.Numerics;

namespace VorskClient;

/// <summary>
/// An in-scene label that faces the main camera and scales with its depth in front of the camera, from
/// <see cref="mMinScale"/> at <see cref="mMinDist"/> to <see cref="mMaxScale"/> at <see cref="mMaxDist"/>, so it keeps
/// roughly the same size on screen. The camera is looked up when the component is enabled, only then. With equal
/// distances (a division by zero as written) it keeps the minimum scale.
/// </summary>
public sealed class HudComponent : Behaviour
{
    public Transform? mCamTrans;
    public float mMinScale = 0.01f;
    public float mMaxScale = 0.03f;
    public float mMinDist = 10f;
    public float mMaxDist = 30f;

    public void SetScale(float minDist, float maxDist, float minScale, float maxScale)
    {
        mMinDist = minDist;
        mMaxDist = maxDist;
        mMinScale = minScale;
        mMaxScale = maxScale;
    }

    protected override void OnEnable()
    {
        if (Camera.Main is { } main) mCamTrans = main.Transform;
    }

    protected override void LateUpdate()
    {
        if (mCamTrans is not { IsAlive: true } cam) return;
        var t = Transform;
        t.Rotation = cam.Rotation;
        float depth = Vector3.Dot(t.Position - cam.Position, cam.Forward);
        float range = mMaxDist - mMinDist;
        float s = range > 0f ? mMinScale + (mMaxScale - mMinScale) * (Math.Clamp(depth, mMinDist, mMaxDist) - mMinDist) / range : mMinScale;
        t.LocalScale = new Vector3(s, s, s);
    }
}
