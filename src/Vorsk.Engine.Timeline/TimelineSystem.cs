using Vorsk.Engine.Core;

namespace Vorsk.Engine.Timeline;

/// <summary>
/// Steps the playing directors in the engine's evaluation stage (after every LateUpdate), in the order they
/// started playing. A director installs it into its engine when it first plays.
/// </summary>
public sealed class TimelineSystem : IFrameSystem
{
    readonly List<PlayableDirector> _directors = new();
    readonly List<PlayableDirector> _stepping = new();

    TimelineSystem() { }

    /// <summary>The engine's timeline system, made and added to its frame on first use; registers the timeline types.</summary>
    public static TimelineSystem Install(EngineLoop engine)
    {
        if (engine.GetSystem<TimelineSystem>() is { } existing) return existing;
        TimelineTypes.RegisterBuiltIns();
        var system = new TimelineSystem();
        engine.AddSystem(FrameStage.Evaluate, system);
        return system;
    }

    /// <summary>Directors that play this frame.</summary>
    public int PlayingCount => _directors.Count;

    internal void Add(PlayableDirector director)
    {
        if (!_directors.Contains(director)) _directors.Add(director);
    }

    internal void Remove(PlayableDirector director) => _directors.Remove(director);

    public void Step(EngineLoop engine)
    {
        if (_directors.Count == 0) return;
        // A director may stop, start another or be destroyed while it evaluates: step a copy.
        _stepping.Clear();
        _stepping.AddRange(_directors);
        double delta = Vorsk.Engine.Core.Time.DeltaTime;
        foreach (var director in _stepping)
            if (director.IsAlive) director.Tick(delta);
        _stepping.Clear();
    }
}
