using Vorsk.Engine.Core;
using Vorsk.Engine.InputDevices;
using System.Numerics;

namespace Vorsk.Engine.Physics;

/// <summary>
/// Delivers pointer down, up, click and navigation move events to components on scene objects that
/// <see cref="PhysicsRaycaster"/> cameras find under the pointer. Touches come from <see cref="Input"/> (the mouse
/// counts as touch 0 while its button is held). Stepped in the input stage, after the input system.
/// <para>The UI gets the first chance at every press: a press over what <see cref="PointerFilter"/> reports as UI,
/// or on a finger the UI claimed, stays with the UI, and so does one that an <see cref="IPointerClaimer"/> (asked in
/// their order) takes; such a press never reaches the scene. A system stepped before this one in the input stage can
/// instead call <see cref="ConsumeThisFrame"/>: the presses this step sees are then left to it.</para>
/// <para>A press goes to the first object, from the hit collider's object up through its parents, that has a
/// component handling presses or clicks; every such enabled component on that object hears it. The release goes to
/// the object that heard the press; a click needs the release to hit that same object. Navigation moves go to the
/// selected object, which is the last object pressed (none after a press that hits nothing).</para>
/// </summary>
public sealed class PointerEventSystem : IFrameSystem
{
    const float MultiClickTime = 0.3f;

    readonly Dictionary<int, PointerEventData> _pointers = new();
    readonly List<(int Order, IPointerClaimer Claimer)> _claimers = new();
    readonly List<Component> _scratch = new();
    readonly AxisEventData _axis = new();
    Vector2 _lastMove;
    bool _consumed;

    /// <summary>Adds the system to the engine's input stage (after anything installed before it) and returns it; one per engine.</summary>
    public static PointerEventSystem Install(EngineLoop engine)
    {
        var existing = engine.GetSystem<PointerEventSystem>();
        if (existing is not null) return existing;
        var system = new PointerEventSystem();
        engine.AddSystem(FrameStage.Input, system);
        return system;
    }

    /// <summary>The system of the current engine, or null when none is installed.</summary>
    public static PointerEventSystem? Current => EngineLoop.Current?.GetSystem<PointerEventSystem>();

    /// <summary>The object navigation moves go to.</summary>
    public SceneObject? Selected { get; set; }

    /// <summary>Whether the presses of this frame's step are left to another system.</summary>
    public bool IsConsumedThisFrame => _consumed;

    /// <summary>Adds a claimer; lower <paramref name="order"/> is asked first.</summary>
    public void AddClaimer(IPointerClaimer claimer, int order = 0)
    {
        RemoveClaimer(claimer);
        int i = 0;
        while (i < _claimers.Count && _claimers[i].Order <= order) i++;
        _claimers.Insert(i, (order, claimer));
    }

    public void RemoveClaimer(IPointerClaimer claimer) => _claimers.RemoveAll(c => ReferenceEquals(c.Claimer, claimer));

    /// <summary>The presses of this frame's step are not delivered to the scene (the flag clears after the step).</summary>
    public void ConsumeThisFrame() => _consumed = true;

    /// <summary>The pointer's data while it exists (from its first press on).</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    public void Step(EngineLoop engine)
    {
        int count = Input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            if (!_pointers.TryGetValue(touch.FingerId, out var data))
            {
                data = new PointerEventData(touch.FingerId);
                _pointers[touch.FingerId] = data;
            }
            data.Delta = touch.Phase == TouchPhase.Began ? Vector2.Zero : touch.Position - data.Position;
            data.Position = touch.Position;
            switch (touch.Phase)
            {
                case TouchPhase.Began: Press(data); break;
                case TouchPhase.Ended: Release(data, click: true); break;
                case TouchPhase.Canceled: Release(data, click: false); break;
            }
        }
        Navigate();
        _consumed = false;
    }

    void Press(PointerEventData data)
    {
        data.PressPosition = data.Position;
        data.Used = false;
        data.ClaimedByOther = IsConsumedThisFrame || PointerFilter.IsOverUI(data.Position) || PointerFilter.IsTouchOnUI(data.PointerId);
        for (int i = 0; i < _claimers.Count && !data.ClaimedByOther; i++)
        {
            try { data.ClaimedByOther = _claimers[i].Claimer.ClaimPointer(data); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (data.ClaimedByOther)
        {
            data.PointerPress = null;
            data.ClickTarget = null;
            return;
        }
        var hitObject = Cast(data.Position, out var hit) ? hit.SceneObject : null;
        data.PressRaycast = hit;
        data.CurrentRaycast = hit;
        var downTarget = FindTarget<IPointerDownHandler>(hitObject);
        var clickTarget = FindTarget<IPointerClickHandler>(hitObject);
        var press = downTarget ?? clickTarget;
        float now = Time.GameTime;
        if (press is not null && ReferenceEquals(press, data.PointerPress) && now - data.ClickTime < MultiClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.PointerPress = press;
        data.ClickTarget = clickTarget;
        Selected = press ?? FindTarget<IMoveHandler>(hitObject);
        if (downTarget is not null) Deliver<IPointerDownHandler, PointerEventData>(downTarget, data, static (h, d) => h.OnPointerDown(d));
    }

    void Release(PointerEventData data, bool click)
    {
        if (data.ClaimedByOther)
        {
            data.ClaimedByOther = false;
            return;
        }
        var press = data.PointerPress;
        var hitObject = Cast(data.Position, out var hit) ? hit.SceneObject : null;
        data.CurrentRaycast = hit;
        if (press is not null && press.IsAlive) Deliver<IPointerUpHandler, PointerEventData>(press, data, static (h, d) => h.OnPointerUp(d));
        var clickTarget = data.ClickTarget;
        if (click && clickTarget is not null && clickTarget.IsAlive && ReferenceEquals(FindTarget<IPointerClickHandler>(hitObject), clickTarget))
        {
            data.ClickTime = Time.GameTime;
            Deliver<IPointerClickHandler, PointerEventData>(clickTarget, data, static (h, d) => h.OnPointerClick(d));
        }
        data.ClickTarget = null;
    }

    void Navigate()
    {
        var move = new Vector2(Input.GetAxisRaw("Horizontal"), Input.GetAxisRaw("Vertical"));
        if (move == _lastMove) return;
        _lastMove = move;
        if (move == Vector2.Zero || Selected is not { IsAlive: true } selected) return;
        var target = FindTarget<IMoveHandler>(selected);
        if (target is null) return;
        _axis.MoveVector = move;
        Deliver<IMoveHandler, AxisEventData>(target, _axis, static (h, d) => h.OnMove(d));
    }

    /// <summary>The nearest hit of the highest-depth raycaster camera that hits something under the screen point.</summary>
    public bool Cast(Vector2 screenPosition, out RaycastHit hit)
    {
        hit = default;
        var world = PhysicsWorld.Current;
        if (world is null) return false;
        bool found = false;
        float bestDepth = float.MinValue;
        var raycasters = PhysicsRaycaster.ActiveRaycasters;
        for (int i = 0; i < raycasters.Count; i++)
        {
            var r = raycasters[i];
            var camera = r.EventCamera;
            if (camera is null || !camera.IsActiveAndEnabled || !r.IsAlive) continue;
            if (found && camera.Depth <= bestDepth) continue;
            var rect = camera.PixelRect;
            if (screenPosition.X < rect.X || screenPosition.Y < rect.Y || screenPosition.X > rect.X + rect.Width || screenPosition.Y > rect.Y + rect.Height) continue;
            var ray = camera.ScreenPointToRay(screenPosition);
            if (!world.Raycast(ray, out var h, camera.FarClipPlane - camera.NearClipPlane, r.FinalEventMask)) continue;
            hit = h;
            found = true;
            bestDepth = camera.Depth;
        }
        return found;
    }

    static SceneObject? FindTarget<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && Listening(components[i])) return t.SceneObject;
        }
        return null;
    }

    static bool Listening(Component c) => c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>Calls every listening handler on the object; the list is copied first, so handlers may add or remove components.</summary>
    void Deliver<THandler, TData>(SceneObject target, TData data, Action<THandler, TData> call) where THandler : class
    {
        _scratch.Clear();
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is THandler && Listening(components[i])) _scratch.Add(components[i]);
        for (int i = 0; i < _scratch.Count; i++)
        {
            if (!Listening(_scratch[i])) continue;
            try { call((THandler)(object)_scratch[i], data); }
            catch (Exception e) { Log.Exception(e); }
        }
        _scratch.Clear();
    }
}
