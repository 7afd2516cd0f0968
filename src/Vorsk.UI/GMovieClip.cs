using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>A movie clip from a package item: frames, interval, loop, playing, current frame, and the play-end event.</summary>
public sealed class GMovieClip : GObject, IColorGear
{
    protected override void CreateDisplayObject() => DisplayObject = new MovieClip();

    /// <summary>The display object.</summary>
    public MovieClip MovieClip => (MovieClip)DisplayObject;

    /// <summary>Raised once when a clip without loop reaches its last frame.</summary>
    public EventListener OnPlayEnd => GetListener("onPlayEnd");

    /// <summary>Whether the clip advances.</summary>
    public bool Playing
    {
        get => MovieClip.Playing;
        set => MovieClip.Playing = value;
    }

    /// <summary>The frame shown.</summary>
    public int Frame
    {
        get => MovieClip.Frame;
        set => MovieClip.Frame = value;
    }

    /// <summary>Seconds per frame.</summary>
    public float Interval
    {
        get => MovieClip.Interval;
        set => MovieClip.Interval = value;
    }

    /// <summary>Starts again after the last frame.</summary>
    public bool Loop
    {
        get => MovieClip.Loop;
        set => MovieClip.Loop = value;
    }

    /// <summary>Speed factor.</summary>
    public float TimeScale
    {
        get => MovieClip.TimeScale;
        set => MovieClip.TimeScale = value;
    }

    /// <summary>Tint.</summary>
    public Color Color
    {
        get => MovieClip.Color;
        set => MovieClip.Color = value;
    }

    /// <summary>Advances the clip by some seconds now.</summary>
    public void Advance(float seconds) => MovieClip.Advance(seconds);

    public override void ConstructFromResource()
    {
        if (PackageItem is not { } item) return;
        if (item.Frames is null) item.Owner.LoadItem(item);
        MovieClip.SetFrames(item.Frames ?? [], item.Interval, item.Loop);
        SourceWidth = InitWidth = item.Width;
        SourceHeight = InitHeight = item.Height;
        SetSize(item.Width, item.Height);
    }

    internal override void Setup(ComponentChild child)
    {
        if (child.Color is { } c) Color = c;
        if (child.Frame > 0) Frame = child.Frame;
        if (child.Playing is { } p) Playing = p;
    }
}
