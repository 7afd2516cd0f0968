using System.Numerics;
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Navigation;

/// <summary>
/// A link between two points given in this object's local space (the builder package's link). While enabled it is
/// registered with the <see cref="NavigationSystem"/>; every setting change registers it again, and so does moving
/// the object (at the next navigation step).
/// </summary>
public sealed class NavMeshLink : Behaviour, ILinkSource
{
    Vector3 _startPoint, _endPoint = new(0f, 0f, 2.5f);
    float _width;
    float _costModifier = -1f;
    bool _bidirectional = true;
    int _area;
    int _id;
    int _seenVersion = -1;

    /// <summary>The start in local coordinates.</summary>
    public Vector3 StartPoint { get => _startPoint; set { _startPoint = value; UpdateLink(); } }

    /// <summary>The end in local coordinates.</summary>
    public Vector3 EndPoint { get => _endPoint; set { _endPoint = value; UpdateLink(); } }

    /// <summary>How far from each end the mesh may be, in metres; 0 uses two voxel cells.</summary>
    public float Width { get => _width; set { _width = MathF.Max(0f, value); UpdateLink(); } }

    /// <summary>Kept for content that sets it; paths cost links by their area.</summary>
    public float CostModifier { get => _costModifier; set { _costModifier = value; UpdateLink(); } }

    /// <summary>Whether the link is walked both ways (true by default).</summary>
    public bool Bidirectional { get => _bidirectional; set { _bidirectional = value; UpdateLink(); } }

    /// <summary>The area the link is walked at (0 by default).</summary>
    public int Area { get => _area; set { _area = Math.Clamp(value, 0, NavArea.Count - 1); UpdateLink(); } }

    /// <summary>Whether the link is registered now.</summary>
    public bool IsRegistered => _id > 0;

    /// <summary>The world positions of the two ends now.</summary>
    public (Vector3 Start, Vector3 End) WorldEnds => (Transform.TransformPoint(_startPoint), Transform.TransformPoint(_endPoint));

    /// <summary>Registers the link again from the current settings and position.</summary>
    public void UpdateLink()
    {
        var system = NavigationSystem.Current;
        if (system is null) return;
        if (_id > 0) system.RemoveLink(_id);
        _id = 0;
        if (!IsActiveAndEnabled) return;
        _seenVersion = Transform.Version;
        var (start, end) = WorldEnds;
        float width = _width > 0f ? _width : (system.Data?.Settings.CellSize ?? 0.25f) * 2f;
        _id = system.AddLink(start, end, _bidirectional, width, _area);
    }

    protected override void OnEnable()
    {
        NavigationSystem.Current?.AddLinkSource(this);
        UpdateLink();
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
        if (Transform.Version != _seenVersion) UpdateLink();
    }
}
