/*
 * Each Process call replaces the camera position being built with the followed object's position
 * plus an offset, while rotation is set only in SetFollowObj, so Init must supply the camera
 * before that call.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Numerics;
using System.Numerics;

namespace VorskClient;

/// <summary>Puts the roaming camera at the followed object's position plus an offset, turned to fixed Euler angles.</summary>
public class CameraFollowAction : CameraAction
{
    public SceneObject? _cameraObj;
    public SceneObject? _followObj;
    public Vector3 _offset;
    public Vector3 _angel;
    public Vector3 _curPos;
    public Vector3 _speed = new(3f, 3f, 3f);

    public CameraFollowAction() => _order = 1;

    public override void Init(SceneObject cameraObj) => _cameraObj = cameraObj;

    public void SetFollowObj(SceneObject? obj, Vector3 offset, Vector3 angel)
    {
        _followObj = obj;
        _offset = offset;
        _angel = angel;
        if (_cameraObj is { IsAlive: true } camera) camera.Transform.Rotation = MathUtil.FromEuler(angel);
    }

    public override void Process(ref Vector3 pos, float nowTime, float deltaTime)
    {
        // Without a live target, pos keeps the value it came in with.
        if (_followObj is not { IsAlive: true } follow) return;
        // The offset does not turn with the target: (10, 0, 5) plus (0, 8, -6) gives (10, 8, -1)
        // whichever way it faces.
        _curPos = follow.Transform.Position + _offset;
        pos = _curPos;
    }
}
