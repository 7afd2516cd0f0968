using Vorsk.Engine.Core;
using Vorsk.Engine.Numerics;
using Vorsk.Engine.Physics;
using System.Numerics;

namespace VorskClient;

/// <summary>
/// Drives the main camera: keeps it on an orbit round <see cref="mTarget"/> at a distance and pitch/yaw, optionally
/// eases the yaw back behind the target, pulls the camera in when scenery on the "Lens" layer blocks the view (and
/// lifts it over "Height" surfaces), lets it glide back out, aims it with a distance-dependent offset and adds a
/// decaying shake. Scripts reach it through <see cref="CameraExtensions"/>.
/// <para>Easing runs on real time since start-up, the shake on game time. Two faults are mended: a shake whose cycle
/// time is 0 or less ends at once (instead of dividing by zero and leaving the camera at NaN or shaking forever), and
/// equal distance limits give the aim offset full weight while nothing pulls the camera in to the limit, instead of
/// dividing by zero.</para>
/// </summary>
public sealed class LookAtTargetCam : Behaviour
{
    public Transform? mTarget;
    public Vector3 mOffset = new(0f, 0.5f, 0f);
    public bool mEnableLerp;
    public float mLerpDelayTime;
    public float mLerpTriggerAngle;
    public float mLerpTargetAngle;
    public float mLerpSpeedY = 0.2f;
    public float mLerpStartTime;
    public int mLerpState;
    public bool mLerpOnce;
    public bool mLerpAutoTarget;
    public bool mColliderCheckEnable;
    public float mColliderDist;
    public int mColliderMask;
    public int mHeightMask;
    public float mColliderFadeOutSpeed = 2f;
    public Vector3 mColliderOffset = new(0f, 0.5f, 0f);
    public RaycastHit mHitResult;
    public bool mShakeEnable;
    public Vector3 mShakeDir;
    public int mShakeCycleNum;
    public float mShakeCycleTime;
    public float mShakeStartTime;
    public float mDistance = 10f;
    public float mMinDist = 2f;
    public float mMaxDist = 20f;
    public Vector3 mDistOffset = new(0f, 0.5f, 0f);
    public Vector3 mRotation;
    public float mMinRotX = -5f;
    public float mMaxRotX = 70f;
    public Vector3 mTmpVector;
    public float mCurrentVelocity;

    protected override void Awake()
    {
        mHeightMask = 1 << (Layers.NameToLayer("Height") & 31);
        mColliderMask = 1 << (Layers.NameToLayer("Lens") & 31);
    }

    public void SetTarget(Transform? tran, float dist, Vector3 rot)
    {
        mTarget = tran;
        mDistance = dist;
        mRotation = rot;
    }

    public void ChangeDistance(float dis) => mDistance = Math.Clamp(mDistance + dis, mMinDist, MathF.Max(mMinDist, mMaxDist));

    public void ChangeRotation(Vector3 deltaVal)
    {
        mRotation += deltaVal;
        mRotation.X = Math.Clamp(mRotation.X, mMinRotX, MathF.Max(mMinRotX, mMaxRotX));
        mRotation.Y = NormalizeAngle(mRotation.Y);
        if (mLerpAutoTarget)
        {
            mLerpStartTime = Time.RealtimeSinceStartup + mLerpDelayTime;
            mLerpState = 0;
        }
        else mEnableLerp = false;
    }

    public void SetOffset(Vector3 val) => mOffset = val;

    public void EnableLerp2(bool enable, float delayTime, float speedY, float triggerAngle, bool once)
    {
        if (!StartLerp(enable, delayTime, speedY, once)) return;
        mLerpTriggerAngle = triggerAngle;
        mLerpAutoTarget = true;
    }

    public void EnableLerpToAngle(bool enable, float delayTime, float speedY, float toAngle, bool once)
    {
        if (!StartLerp(enable, delayTime, speedY, once)) return;
        mLerpTargetAngle = NormalizeAngle(toAngle);
        mLerpAutoTarget = false;
    }

    bool StartLerp(bool enable, float delayTime, float speedY, bool once)
    {
        if (enable == mEnableLerp) return false;
        mEnableLerp = enable;
        mLerpDelayTime = delayTime;
        mLerpSpeedY = speedY;
        mLerpStartTime = Time.RealtimeSinceStartup + delayTime;
        mLerpState = 0;
        mLerpOnce = once;
        return true;
    }

    public bool IsLerpEnable() => mEnableLerp;

    public void EnableColliderCheck(bool enable) => mColliderCheckEnable = enable;

    public void StartShake(Vector3 dir, int cycleNum, float cycleTime)
    {
        mShakeDir = dir;
        mShakeCycleNum = cycleNum;
        mShakeCycleTime = cycleTime;
        mShakeStartTime = Time.GameTime;
        mShakeEnable = true;
    }

    public void StopShake() => mShakeEnable = false;

    /// <summary>The angle in [0, 360).</summary>
    public static float NormalizeAngle(float val)
    {
        if (val > 360f) val -= MathF.Floor(val / 360f) * 360f;
        else if (val < 0f) val = MathF.Floor(-val / 360f) * 360f + val + 360f;
        if (MathF.Abs(val - 360f) < 0.01f) val = 0f;
        return val;
    }

    /// <summary>Cubic ease in and out from <paramref name="a"/> by <paramref name="b"/> at <paramref name="t"/> in [0, 1].</summary>
    public static float EaseInOut(float a, float b, float t)
    {
        float u = 2f * t;
        if (u < 1f) return a + b / 2f * u * u * u;
        u -= 2f;
        return a + b / 2f * (u * u * u + 2f);
    }

    protected override void LateUpdate()
    {
        if (mTarget is null || !mTarget.IsAlive) return;
        CameraUpdate();
        Shake();
    }

    void CameraUpdate()
    {
        var target = mTarget!;
        if (mEnableLerp) Ease(target);

        var d = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(mRotation));
        var targetPosition = target.Position;
        var cameraPosition = targetPosition - d * mDistance + mOffset;
        float pulledIn;
        float hit = 0f;
        if (mColliderCheckEnable)
        {
            var start = targetPosition + mOffset;
            if (PhysicsQueries.Linecast(start, cameraPosition, out mHitResult, mColliderMask))
            {
                hit = mHitResult.Distance;
                cameraPosition = mHitResult.Point;
            }
            if (PhysicsQueries.Linecast(start, cameraPosition, out mHitResult, mHeightMask))
            {
                hit = mHitResult.Distance;
                cameraPosition = mHitResult.Point + mColliderOffset;
            }
        }
        if (hit != 0f)
        {
            mColliderDist = hit;
            pulledIn = hit;
        }
        else if (mColliderDist == 0f) pulledIn = 0f;
        else
        {
            mColliderDist = MathUtil.MoveTowards(mColliderDist, mDistance, mColliderFadeOutSpeed);
            cameraPosition = targetPosition - d * mColliderDist + mOffset;
            pulledIn = mColliderDist;
            if (mColliderDist == mDistance) mColliderDist = pulledIn = 0f;
        }

        var t = Transform;
        t.Position = cameraPosition;
        float range = mMaxDist - mMinDist;
        float w = range > 0f ? Math.Clamp((mMaxDist - pulledIn) / range, 0f, 1f) : pulledIn < mMaxDist ? 1f : 0f;
        mTmpVector = mDistOffset * w;
        t.LookAt(targetPosition + mOffset + mTmpVector, Vector3.UnitY);
    }

    void Ease(Transform target)
    {
        var f = target.Forward;
        float targetYaw = NormalizeAngle(MathF.Atan2(f.X, f.Z) * 57.29578f);
        if (mLerpState == 0)
        {
            if (Time.RealtimeSinceStartup <= mLerpStartTime) return;
            if (mLerpAutoTarget && MathF.Abs(mRotation.Y - targetYaw) < mLerpTriggerAngle) return;
            mCurrentVelocity = 0f;
            mLerpState = 1;
        }
        float goal = mLerpAutoTarget ? targetYaw : mLerpTargetAngle;
        float maxSpeed = MathF.Abs(mRotation.Y - goal) > 180f ? -mLerpSpeedY : mLerpSpeedY;
        mRotation.Y = DampedStep(mRotation.Y, goal, ref mCurrentVelocity, 0.3f, maxSpeed, Time.DeltaTime);
        if (MathF.Abs(mRotation.Y - goal) < 5f)
        {
            mLerpState = 0;
            mLerpStartTime = Time.RealtimeSinceStartup + mLerpDelayTime;
            if (mLerpOnce)
            {
                mEnableLerp = false;
                mLerpOnce = false;
            }
        }
        mRotation.Y = NormalizeAngle(mRotation.Y);
    }

    /// <summary>
    /// Damped smoothing towards <paramref name="goal"/>. The change is limited with the lower bound tested first, so a
    /// negative maximum speed turns the step the other way round the circle, which is how the easing crosses 0/360.
    /// </summary>
    internal static float DampedStep(float current, float goal, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - goal;
        float maxChange = maxSpeed * smoothTime;
        if (change < -maxChange) change = -maxChange;
        else if (change > maxChange) change = maxChange;
        float shiftedGoal = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * e;
        float result = shiftedGoal + (change + temp) * e;
        if (goal - current > 0f == result > goal)
        {
            result = goal;
            velocity = 0f;
        }
        return result;
    }

    void Shake()
    {
        if (!mShakeEnable) return;
        if (mShakeCycleTime <= 0f)
        {
            mShakeEnable = false;
            return;
        }
        float p = (Time.GameTime - mShakeStartTime) / mShakeCycleTime;
        float k = MathF.Floor(p);
        int n = mShakeCycleNum;
        if (k >= n)
        {
            mShakeEnable = false;
            return;
        }
        float f = p - k;
        float decay = (n - k) / n;
        float s = f <= 0.25f ? -4f * f * decay : f <= 0.5f ? -4f * (0.5f - f) * decay : 4f * (1f - f) * decay;
        Transform.Position += mShakeDir * s;
    }
}
