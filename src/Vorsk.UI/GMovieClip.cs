using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>A movie clip from a package item: frames, interval, loop, playing, current frame, and the play-end event.</summary>
public sealed class GMovieClip : GObject, IColorGear
{
    protected override void CreateDisplayObject() => DisplayObject = new MovieClip();

    public MovieClip MovieClip => (MovieClip)DisplayObject;

    public EventListener OnPlayEnd => GetListener("onPlayEnd");

    public bool Playing
    {
        get => MovieClip.Playing;
        set => MovieClip.Playing = value;
    }

    public int Frame
    {
        get => MovieClip.Frame;
        set => MovieClip.Frame = value;
    }

    public float Interval
    {
        get => MovieClip.Interval;
        set => MovieClip.Interval = value;
    }

    public bool Loop
    {
        get => MovieClip.Loop;
        set => MovieClip.Loop = value;
    }

    public float TimeScale
    {
        get => MovieClip.TimeScale;
        set => MovieClip.TimeScale = value;
    }

    public Color Color
    {
        get => MovieClip.Color;
        set => MovieClip.Color = value;
    }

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
