using System.Numerics;
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Navigation;

/// <summary>
/// The navigation of one engine: the active <see cref="NavMesh"/> (swapped when a builder finishes or a map brings
/// baked data), the off-mesh links registered by link components and scripts, and the agents, which it steers once
/// per frame after routines (after every <c>Update</c> has set destinations): path following, avoidance between
/// agents and keeping to the mesh. Links and agents outlive a mesh swap: links attach to the new mesh, agents plan
/// their paths again. Main thread only.
/// </summary>
public sealed class NavigationSystem : IFrameSystem
{
    static EngineLoop? s_engine;
    static NavigationSystem? s_system;

    readonly List<LinkRecord?> _links = new();
    readonly List<NavMeshAgent> _agents = new(64);
    readonly List<ILinkSource> _linkSources = new();
    readonly AgentCrowd _crowd = new();
    NavMesh? _mesh;

    /// <summary>Adds the system to the engine's frame after routines and makes it the engine's navigation. Returns the existing one when there is one.</summary>
    public static NavigationSystem Install(EngineLoop engine)
    {
        NavigationTypes.Register();
        if (engine.GetSystem<NavigationSystem>() is { } existing) return existing;
        var system = new NavigationSystem();
        engine.AddSystem(FrameStage.AfterRoutines, system);
        s_engine = engine;
        s_system = system;
        return system;
    }

    /// <summary>The navigation of the current engine, installed on first use; null when no engine runs.</summary>
    public static NavigationSystem? Current
    {
        get
        {
            var engine = EngineLoop.Current;
            if (engine is null) return null;
            if (ReferenceEquals(engine, s_engine) && s_system is not null) return s_system;
            var system = engine.GetSystem<NavigationSystem>() ?? Install(engine);
            s_engine = engine;
            s_system = system;
            return system;
        }
    }

    /// <summary>The active mesh; null until navigation data is set.</summary>
    public NavMesh? Mesh => _mesh;

    /// <summary>The active mesh's data; null until set.</summary>
    public NavMeshData? Data => _mesh?.Data;

    /// <summary>Raised on the main thread after the active data changed (a build finished, a map's data was set).</summary>
    public event Action<NavigationSystem>? DataChanged;

    /// <summary>The agents enabled now.</summary>
    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    /// <summary>Makes <paramref name="data"/> the active mesh (null removes it); links attach to it and agents plan again.</summary>
    public void SetData(NavMeshData? data)
    {
        if (data is null) _mesh = null;
        else if (_mesh is null)
        {
            _mesh = new NavMesh(data);
            for (int i = 0; i < _links.Count; i++)
                if (_links[i] is { } link) link.MeshId = _mesh.AddLink(link.Start, link.End, link.Bidirectional, link.Width, link.Area);
        }
        else if (!ReferenceEquals(_mesh.Data, data)) _mesh.SetData(data);
        foreach (var agent in _agents) agent.OnMeshChanged();
        DataChanged?.Invoke(this);
    }

    // ---- Links ----

    /// <summary>Registers a link between two world points (see <see cref="NavMesh.AddLink"/>); it stays through mesh swaps. Returns its id (≥ 1).</summary>
    public int AddLink(Vector3 start, Vector3 end, bool bidirectional, float width = 2f, int area = NavArea.Jump)
    {
        if ((uint)area >= NavArea.Count) throw new ArgumentOutOfRangeException(nameof(area));
        var record = new LinkRecord { Start = start, End = end, Bidirectional = bidirectional, Width = width, Area = area };
        if (_mesh is not null) record.MeshId = _mesh.AddLink(start, end, bidirectional, width, area);
        for (int i = 0; i < _links.Count; i++)
            if (_links[i] is null)
            {
                _links[i] = record;
                return i + 1;
            }
        _links.Add(record);
        return _links.Count;
    }

    /// <summary>Removes a link added by <see cref="AddLink"/>; false when there is none with that id.</summary>
    public bool RemoveLink(int id)
    {
        if (id < 1 || id > _links.Count || _links[id - 1] is not { } record) return false;
        if (_mesh is not null && record.MeshId > 0) _mesh.RemoveLink(record.MeshId);
        _links[id - 1] = null;
        foreach (var agent in _agents) agent.OnMeshChanged();
        return true;
    }

    /// <summary>Links registered now.</summary>
    public int LinkCount
    {
        get
        {
            int n = 0;
            foreach (var link in _links) if (link is not null) n++;
            return n;
        }
    }

    internal void AddLinkSource(ILinkSource source)
    {
        if (!_linkSources.Contains(source)) _linkSources.Add(source);
    }

    internal void RemoveLinkSource(ILinkSource source) => _linkSources.Remove(source);

    // ---- Agents ----

    internal void AddAgent(NavMeshAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void RemoveAgent(NavMeshAgent agent) => _agents.Remove(agent);

    public void Step(EngineLoop engine) => Step(Time.DeltaTime);

    /// <summary>One navigation step over <paramref name="deltaTime"/> seconds: moved links re-register, then agents are steered.</summary>
    public void Step(float deltaTime)
    {
        for (int i = 0; i < _linkSources.Count; i++)
        {
            try { _linkSources[i].RefreshIfMoved(); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (_agents.Count == 0 || !(deltaTime > 0)) return;
        _crowd.Step(this, _agents, deltaTime);
    }

    public void Shutdown(EngineLoop engine)
    {
        _agents.Clear();
        _linkSources.Clear();
        _links.Clear();
        _mesh = null;
        if (ReferenceEquals(s_system, this))
        {
            s_system = null;
            s_engine = null;
        }
    }

    sealed class LinkRecord
    {
        public Vector3 Start, End;
        public bool Bidirectional;
        public float Width;
        public int Area;
        public int MeshId;
    }
}
