using System.Numerics;
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Navigation;

/// <summary>
/// A link between the positions of two transforms (a jump, a door, a ladder) that agents and paths may use. While
/// enabled it is registered with the <see cref="NavigationSystem"/>; when either end moves it registers again at
/// the next navigation step, and <see cref="UpdatePositions"/> does it at once.
/// </summary>
public sealed class OffMeshLink : Behaviour, ILinkSource
{
    Transform? _start, _end;
    bool _bidirectional = true;
    int _area = NavArea.Jump;
    float _width = 2f;
    int _id;
    Vector3 _seenStart, _seenEnd;

    /// <summary>Where the link starts; null keeps it unregistered.</summary>
    public Transform? StartTransform { get => _start; set { _start = value; UpdatePositions(); } }

    /// <summary>Where the link ends; null keeps it unregistered.</summary>
    public Transform? EndTransform { get => _end; set { _end = value; UpdatePositions(); } }

    /// <summary>Whether the link is walked both ways (true by default).</summary>
    public bool BiDirectional { get => _bidirectional; set { _bidirectional = value; UpdatePositions(); } }

    /// <summary>The area the link is walked at (2, jump, by default).</summary>
    public int Area { get => _area; set { _area = Math.Clamp(value, 0, NavArea.Count - 1); UpdatePositions(); } }

    /// <summary>How far from each end the mesh may be, in metres (2 by default).</summary>
    public float Width { get => _width; set { _width = MathF.Max(0f, value); UpdatePositions(); } }

    /// <summary>Whether the link is registered now (enabled, with both ends).</summary>
    public bool Occupied => _id > 0;

    /// <summary>Registers the link again at its ends' current positions.</summary>
    public void UpdatePositions()
    {
        var system = NavigationSystem.Current;
        if (system is null) return;
        if (_id > 0) system.RemoveLink(_id);
        _id = 0;
        if (!IsActiveAndEnabled || _start is not { IsAlive: true } s || _end is not { IsAlive: true } e) return;
        _seenStart = s.Position;
        _seenEnd = e.Position;
        _id = system.AddLink(_seenStart, _seenEnd, _bidirectional, _width, _area);
    }

    protected override void OnEnable()
    {
        NavigationSystem.Current?.AddLinkSource(this);
        UpdatePositions();
    }

    protected override void OnDisable()
    {
        var system = NavigationSystem.Current;
        system?.RemoveLinkSource(this);
        if (_id > 0) system?.RemoveLink(_id);
        _id = 0;
    }

    void ILinkSource.RefreshIfMoved()
    {
        if (_start is not { IsAlive: true } s || _end is not { IsAlive: true } e)
        {
            if (_id > 0) UpdatePositions();
            return;
        }
        if (_id == 0 || s.Position != _seenStart || e.Position != _seenEnd) UpdatePositions();
    }
}
