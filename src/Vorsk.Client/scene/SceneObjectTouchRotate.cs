using Vorsk.Engine.Core;
using Vorsk.Engine.InputDevices;
using System.Numerics;

namespace VorskClient;

/// <summary>
/// Turns its object by dragging (model previews): a touch's movement × <see cref="MobileMultiple"/>, or the mouse
/// axes while the primary button is held, times the per-axis speeds. Horizontal drags turn the yaw; vertical drags
/// the pitch, which stays strictly between <see cref="AngleYMin"/> and <see cref="AngleYMax"/> (a drag that would
/// leave that range keeps the pitch).
/// </summary>
public sealed class SceneObjectTouchRotate : Behaviour
{
    public float TouchSpeedX = 1f;
    public float TouchSpeedY = 1f;
    public float MobileMultiple = 0.1f;
    public float AngleYMax = 89f;
    public float AngleYMin = -89f;
    public Transform? RotateTransform;
    public Vector3 LocalEulerAngles;

    protected override void Start()
    {
        RotateTransform = Transform;
        LocalEulerAngles = RotateTransform.LocalEulerAngles;
        for (int i = 0; i < 10 && LocalEulerAngles.X > 180f; i++) LocalEulerAngles.X -= 360f;
        for (int i = 0; i < 10 && LocalEulerAngles.X < -180f; i++) LocalEulerAngles.X += 360f;
    }

    protected override void Update()
    {
        if (RotateTransform is null || !RotateTransform.IsAlive) return;
        float dx = 0f, dy = 0f;
        if (Input.TouchCount > 0)
        {
            var delta = Input.GetTouch(0).DeltaPosition;
            dx = delta.X * TouchSpeedX * MobileMultiple;
            dy = delta.Y * TouchSpeedY * MobileMultiple;
        }
        else if (Input.GetMouseButton(0))
        {
            dx = Input.GetAxis("Mouse X") * TouchSpeedX;
            dy = Input.GetAxis("Mouse Y") * TouchSpeedY;
        }
        if (MathF.Abs(dx) < 1e-6f && MathF.Abs(dy) < 1e-6f) return;
        float p = LocalEulerAngles.X - dy;
        if (AngleYMin < p && p < AngleYMax) LocalEulerAngles.X = p;
        LocalEulerAngles.Y += dx;
        RotateTransform.LocalEulerAngles = LocalEulerAngles;
    }
}
