using System.Numerics;
using Vorsk.Engine.Animation.Animators;
using Vorsk.Engine.Core;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Navigation;
using Vorsk.Engine.Numerics;
using Vorsk.Engine.Physics;
using Vorsk.Engine.Rendering;

namespace VorskClient;

/// <summary>
/// The character of map preview scenes, walking where the user clicks: Q and E turn the main camera's look-at
/// camera; while the primary button is held, the ground point under the pointer becomes the navigation agent's
/// destination; while the agent has distance to go the character faces its horizontal velocity and plays "run",
/// otherwise "idle". A state is played only when it changes, so the running animation runs on instead of starting
/// again every frame. The animator is the one on this object, else the model controller's.
/// </summary>
public sealed class MapRoamingMainRole : Behaviour
{
    public const string IdleState = "idle";
    public const string RunState = "run";

    static readonly int IdleHash = Animator.StringToHash(IdleState);
    static readonly int RunHash = Animator.StringToHash(RunState);

    public ModelController? _modelController;
    public Animator? _animator;
    public NavMeshAgent? _navMeshAgent;
    public Vector3 _moveDir;
    /// <summary>Kept for the scenes that set it; the agent's speed moves the character.</summary>
    public float _moveSpeed = 8f;
    /// <summary>Kept for the scenes that set it; the agent keeps the character on the ground.</summary>
    public float _gravityFactor = 100f;

    int _playing;

    protected override void Start()
    {
        _modelController = SceneObject.GetComponent<ModelController>();
        _animator = SceneObject.GetComponent<Animator>() ?? _modelController?.mAnimator;
        _navMeshAgent = SceneObject.GetComponent<NavMeshAgent>();
        _playing = 0;
        Play(IdleHash);
    }

    protected override void Update()
    {
        var camera = Camera.Main;
        if (camera is not null && camera.SceneObject.GetComponent<LookAtTargetCam>() is { } look)
        {
            if (Input.GetKey(KeyCode.Q)) look.ChangeRotation(new Vector3(0, -0.5f, 0));
            if (Input.GetKey(KeyCode.E)) look.ChangeRotation(new Vector3(0, 0.5f, 0));
        }
        if (camera is not null && _navMeshAgent is not null && Input.GetMouseButton(0))
        {
            var pointer = Input.MousePosition;
            if (PhysicsQueries.Raycast(camera.ScreenPointToRay(new Vector2(pointer.X, pointer.Y)), out var hit))
                _navMeshAgent.Destination = hit.Point;
        }
        int state = IdleHash;
        if (_navMeshAgent is not null && _navMeshAgent.RemainingDistance != 0f)
        {
            var v = _navMeshAgent.Velocity;
            v.Y = 0;
            if (v != Vector3.Zero)
            {
                _moveDir = v;
                Transform.LocalRotation = MathUtil.LookRotation(_moveDir);
            }
            state = RunHash;
        }
        Play(state);
    }

    void Play(int state)
    {
        if (_animator is null || state == _playing) return;
        _playing = state;
        _animator.Play(state);
    }
}
