/*
 * Gives the playback tests a running engine and a log of what the director does to clips. Frames
 * steps the engine, which drives the director; the director gets a mixer from RecordingTrack and a
 * behaviour from RecordingClip, and their callbacks append strings to the one Events list. The rig
 * reference travels from rig to track through With and from track to clip in Clip, so With must
 * come before Clip.
 */
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Timeline.Tests;

/// <summary>A headless engine stepping fixed 0.1 s frames, a director on a scene object, and a recorder of clip events.</summary>
public sealed class TimelineRig : IDisposable
{
    public const float Step = 0.1f;

    public TimelineRig()
    {
        Engine = StandardEngine.CreateHeadless();
        // This setting is static and not tied to one engine, so each new rig sets it again.
        Time.FixedStep = Step;
        Root = new SceneObject("Cutscene");
        Director = Root.AddComponent<PlayableDirector>();
        Asset = new TimelineAsset { Name = "test" };
        Director.Asset = Asset;
    }

    public EngineLoop Engine { get; }
    public SceneObject Root { get; }
    public PlayableDirector Director { get; }
    public TimelineAsset Asset { get; }
    public List<string> Events { get; } = new();

    public RecordingTrack Track(string name = "track") => Asset.CreateTrack<RecordingTrack>(name).With(this);

    /// <summary>
    /// After Play the first frame evaluates time 0, so n frames reach (n − 1) × 0.1 s at speed 1.
    /// </summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Step();
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>A track whose clips and mixer write what happens to them into the rig's event list.</summary>
public sealed class RecordingTrack : TrackAsset
{
    TimelineRig? _rig;

    public List<float[]> Weights { get; } = new();

    public RecordingTrack With(TimelineRig rig)
    {
        _rig = rig;
        return this;
    }

    public TimelineClip Clip(string name, double start, double duration)
    {
        // The track's rig is copied at this moment. A clip made before With keeps null and records
        // nothing.
        var clip = CreateClip(new RecordingClip { Label = name, Rig = _rig }, start, duration);
        clip.DisplayName = name;
        return clip;
    }

    public override PlayableBehaviour? CreateTrackMixer(PlayableDirector director, int inputCount) => new Mixer(this);

    sealed class Mixer : PlayableBehaviour
    {
        readonly RecordingTrack _track;
        public Mixer(RecordingTrack track) => _track = track;

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            // A new array per frame keeps earlier entries in Weights unchanged.
            var weights = new float[playable.GetInputCount()];
            for (int i = 0; i < weights.Length; i++) weights[i] = playable.GetInputWeight(i);
            _track.Weights.Add(weights);
        }

        /// <summary>
        /// The mixer belongs to the whole track, so this entry marks the end of the graph and not
        /// of a single clip.
        /// </summary>
        public override void OnGraphStop(Playable playable) => _track._rig?.Events.Add("stop:" + _track.Name);
    }
}

public sealed class RecordingClip : PlayableAsset
{
    public string Label = string.Empty;
    public TimelineRig? Rig;

    public override PlayableBehaviour? CreatePlayable(PlayableDirector director) => new Behaviour(this);

    sealed class Behaviour : PlayableBehaviour
    {
        readonly RecordingClip _clip;
        public Behaviour(RecordingClip clip) => _clip = clip;
        public override void OnBehaviourPlay(Playable playable, FrameData info) => _clip.Rig?.Events.Add("begin:" + _clip.Label);
        /// <summary>
        /// A pause callback is logged as "end", whether the clip ran out or the director was
        /// stopped inside it.
        /// </summary>
        public override void OnBehaviourPause(Playable playable, FrameData info) => _clip.Rig?.Events.Add("end:" + _clip.Label);
    }
}
