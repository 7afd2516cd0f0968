using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// An image that steps through frames: each frame a texture shown for <see cref="Interval"/> seconds plus its own
/// extra delay. Playing, it advances on the stage's clock while it is on the stage; without <see cref="Loop"/> it
/// stops on the last frame and raises "onPlayEnd" once.
/// </summary>
public sealed class MovieClip : Image
{
    float _elapsed;
    int _frame;

    /// <summary>The frames.</summary>
    public IReadOnlyList<MovieClipFrame> Frames { get; private set; } = [];

    /// <summary>Seconds per frame.</summary>
    public float Interval { get; set; } = 0.1f;

    /// <summary>Starts again after the last frame.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Whether the clip advances.</summary>
    public bool Playing { get; set; } = true;

    /// <summary>Speed factor.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The frame shown.</summary>
    public int Frame
    {
        get => _frame;
        set
        {
            _frame = Frames.Count == 0 ? 0 : Math.Clamp(value, 0, Frames.Count - 1);
            _elapsed = 0f;
            Texture = Frames.Count > 0 ? Frames[_frame].Texture : null;
        }
    }

    /// <summary>Replaces the frames and starts at the first.</summary>
    public void SetFrames(IReadOnlyList<MovieClipFrame> frames, float interval, bool loop)
    {
        Frames = frames;
        Interval = interval;
        Loop = loop;
        Frame = 0;
    }

    /// <summary>Advances by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        if (!Playing || Frames.Count == 0) return;
        _elapsed += dt * TimeScale;
        while (true)
        {
            float hold = Interval + Frames[_frame].AddDelay;
            if (hold <= 0f || _elapsed < hold) break;
            _elapsed -= hold;
            if (_frame + 1 < Frames.Count) _frame++;
            else if (Loop) _frame = 0;
            else
            {
                Playing = false;
                _elapsed = 0f;
                Texture = Frames[_frame].Texture;
                Owner?.DispatchEvent("onPlayEnd");
                DispatchEvent("onPlayEnd");
                return;
            }
        }
        Texture = Frames[_frame].Texture;
    }

    protected override void DrawContent(UIDrawList list, in System.Numerics.Matrix3x2 matrix, float alpha, bool grayed)
    {
        if (Playing && IsOnStage) Stage.Current?.NoteMovieClip(this);
        base.DrawContent(list, matrix, alpha, grayed);
    }
}
