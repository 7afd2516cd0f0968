using Vorsk.Engine.Animation.Animators;
using Vorsk.Engine.Core;
using Vorsk.Engine.Timeline;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// Sits on a cut-scene's root: before the cut-scene plays, it puts the real actors (the player's models, or
/// instances of templates) in place of the placeholders and binds the director's tracks to them.
/// </summary>
[LuaBind(BindList.Custom)]
public sealed class TimelineController : Behaviour
{
    /// <summary>The director that plays the cut-scene.</summary>
    public PlayableDirector? TimelineDirector;

    /// <summary>The actors to put in place, in order.</summary>
    public List<TimeLineReplaceActorData> ReplaceActorDatas = new();

    /// <summary>Every animator of this object and its descendants, inactive ones included, keeps animating when not visible.</summary>
    public void SetAnimatorAlwaysAnimate()
    {
        var animators = new List<Animator>();
        SceneObject.GetComponentsInChildren(animators, includeInactive: true);
        foreach (var animator in animators) animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
    }

    /// <summary>
    /// Plays <paramref name="timeline"/> on <see cref="TimelineDirector"/> from its start (a director is added to this
    /// object when there is none); <paramref name="onEnd"/> is called once when it stops, at its end or by
    /// <see cref="StopTimeline"/>. Replace the actors first. False when there is nothing to play.
    /// </summary>
    public bool PlayTimeline(TimelineAsset? timeline, Action? onEnd = null)
    {
        if (timeline is null) { Log.Warning("TimelineController: no timeline to play."); return false; }
        TimelineDirector ??= SceneObject.GetComponent<PlayableDirector>() ?? SceneObject.AddComponent<PlayableDirector>();
        var director = TimelineDirector;
        if (director.State != PlayState.Stopped) director.Stop();
        director.Asset = timeline;
        if (onEnd is not null)
        {
            void Ended(PlayableDirector d)
            {
                d.Stopped -= Ended;
                onEnd();
            }
            director.Stopped += Ended;
        }
        director.Play();
        return director.State == PlayState.Playing;
    }

    /// <summary>Stops the cut-scene: every running clip ends once, and the end callback of <see cref="PlayTimeline"/> runs.</summary>
    public void StopTimeline() => TimelineDirector?.Stop();

    /// <summary>The <c>TrackName</c> of every entry the scripts must supply (<see cref="ReplaceType.ExternalSettings"/>), in list order.</summary>
    public string[] GetNeedReplaceTrackNames()
    {
        var names = new List<string>();
        foreach (var data in ReplaceActorDatas)
            if (data.ReplaceType == ReplaceType.ExternalSettings) names.Add(data.TrackName);
        return names.ToArray();
    }

    /// <summary>
    /// Puts each entry's actor in place: the transform the scripts' table gives for its track name, else (for
    /// <see cref="ReplaceType.TemplateInstantiate"/>) a new instance of its template; entries without an actor
    /// are skipped. The actor is renamed, parented below <c>ParentTransformPath</c> with the entry's local pose,
    /// and the entry's tracks are bound to it.
    /// </summary>
    public void ReplaceModels(LuaTable? replaceDictionary)
    {
        foreach (var data in ReplaceActorDatas)
        {
            var actor = FindActor(data, replaceDictionary);
            if (actor is null) continue;
            actor.SceneObject.Name = data.ObjectName;
            actor.SetParent(GetChildByPath(Transform, data.ParentTransformPath), worldPositionStays: false);
            actor.LocalPosition = data.ObjectPosition;
            actor.LocalScale = data.ObjectScale;
            actor.LocalRotation = data.ObjectRotation;
            BindTracks(data, actor.SceneObject);
            ReplaceAnimations(data, actor.SceneObject);
        }
    }

    /// <summary><paramref name="root"/> when <paramref name="path"/> is null or empty, else the descendant found by the path (null when missing).</summary>
    public static Transform? GetChildByPath(Transform? root, string? path)
    {
        if (root is null || string.IsNullOrEmpty(path)) return root;
        return root.Find(path);
    }

    static Transform? FindActor(TimeLineReplaceActorData data, LuaTable? table)
    {
        object? supplied = table is { IsValid: true } && !string.IsNullOrEmpty(data.TrackName) ? table.Get(data.TrackName) : null;
        if (supplied is not null) return supplied as Transform;
        if (data.ReplaceType != ReplaceType.TemplateInstantiate) return null;
        if (data.TemplateObject is not { IsAlive: true } template)
        {
            Log.Warning($"TimelineController: actor {data.TrackName} has no template to instantiate.");
            return null;
        }
        return template.Instantiate().Transform;
    }

    // The actor's own clips take the place of the cut-scene's, by the name of the clip they replace; an actor
    // without one leaves that clip empty. This changes the timeline asset, as every director playing it sees.
    void ReplaceAnimations(TimeLineReplaceActorData data, SceneObject actor)
    {
        if (data.AnimationPlayables.Count == 0 || TimelineDirector?.Asset is not { } timeline) return;
        if (actor.GetComponent<ModelController>()?.mAnimDesc is not { } animDesc) return;
        foreach (var track in timeline.GetOutputTracks())
        {
            if (track is not AnimationTrack) continue;
            foreach (var clip in track.Clips)
            {
                if (clip.Asset is not AnimationPlayableClip content || !data.AnimationPlayables.Contains(clip.DisplayName)) continue;
                content.Clip = animDesc.GetAnimClip(content.Clip?.Name ?? clip.DisplayName);
            }
        }
    }

    void BindTracks(TimeLineReplaceActorData data, SceneObject actor)
    {
        if (TimelineDirector?.Asset is not { } timeline) return;
        foreach (var name in data.TrackAssets)
        {
            if (timeline.FindTrack(name) is { } track) TimelineDirector.SetGenericBinding(track, actor);
            else Log.Warning($"TimelineController: the timeline {timeline.Name} has no track {name} for actor {data.TrackName}.");
        }
    }
}
