using Vorsk.Engine.Core;
using System.Numerics;

namespace VorskClient;

/// <summary>
/// The camera of map preview scenes: each frame its actions (sorted by <see cref="CameraAction._order"/>, lowest
/// first) build the camera position in turn, starting from the last frame's, and the camera goes there. A follow
/// action is made at start.
/// </summary>
public sealed class MapRoamingMainCamera : Behaviour
{
    public List<CameraAction> _actionList = new();
    public Vector3 _tempPos;
    public CameraFollowAction? _followAction;
    public SceneObject? _followObj;
    public Vector3 _followOffset;
    public Vector3 _followAngel;

    public void AddAction(CameraAction cameraAction)
    {
        _actionList.Add(cameraAction);
        // A stable sort, so actions of equal order keep the order they were added in.
        var sorted = _actionList.OrderBy(a => a._order).ToList();
        _actionList.Clear();
        _actionList.AddRange(sorted);
    }

    public void SetFollowAction(SceneObject? obj, Vector3 offset, Vector3 angel)
    {
        _followObj = obj;
        _followOffset = offset;
        _followAngel = angel;
        _followAction?.SetFollowObj(obj, offset, angel);
    }

    protected override void Start()
    {
        _tempPos = Transform.Position;
        _followAction = new CameraFollowAction();
        _followAction.Init(SceneObject);
        AddAction(_followAction);
        if (_followObj is not null) _followAction.SetFollowObj(_followObj, _followOffset, _followAngel);
    }

    protected override void Update()
    {
        for (int i = 0; i < _actionList.Count; i++) _actionList[i].Process(ref _tempPos, Time.GameTime, Time.DeltaTime);
        Transform.Position = _tempPos;
    }
}
