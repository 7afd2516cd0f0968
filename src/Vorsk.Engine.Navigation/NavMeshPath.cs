using System.Numerics;

namespace Vorsk.Engine.Navigation;

/// <summary>A path's corners from its start to its end, reused from query to query so that steady queries allocate nothing.</summary>
public sealed class NavMeshPath
{
    readonly List<Vector3> _corners = new(32);
    // Indices of corners where a link starts: the next corner is its other end.
    readonly List<int> _linkStarts = new(4);

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.Invalid;

    /// <summary>The corners, start and end included.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>The length along the corners in metres.</summary>
    public float Length
    {
        get
        {
            float length = 0;
            for (int i = 1; i < _corners.Count; i++) length += Vector3.Distance(_corners[i - 1], _corners[i]);
            return length;
        }
    }

    public void Clear()
    {
        _corners.Clear();
        _linkStarts.Clear();
        Status = NavMeshPathStatus.Invalid;
    }

    internal List<Vector3> CornerList => _corners;

    internal void MarkLinkStart() => _linkStarts.Add(_corners.Count - 1);

    /// <summary>Whether a link is walked between corners <paramref name="from"/> and <paramref name="to"/>.</summary>
    internal bool CrossesLink(int from, int to)
    {
        foreach (int s in _linkStarts)
            if (s >= from && s < to) return true;
        return false;
    }

    internal void MoveFixed(int from, int to)
    {
        for (int i = 0; i < _linkStarts.Count; i++)
            if (_linkStarts[i] == from) _linkStarts[i] = to;
    }

    internal void Add(Vector3 corner)
    {
        if (_corners.Count > 0 && Vector3.DistanceSquared(_corners[^1], corner) < 1e-10f) return;
        _corners.Add(corner);
    }
}
