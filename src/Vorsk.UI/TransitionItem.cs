using System.Numerics;
using Vorsk.Engine.Tweening;

namespace Vorsk.UI;

/// <summary>
/// One keyframe of a transition: at <see cref="Time"/> seconds it sets a property of its target (a child by name, or
/// the component itself when the name is empty) to <see cref="Start"/>, or, with a <see cref="Duration"/>, tweens it
/// from <see cref="Start"/> to <see cref="End"/> along <see cref="Ease"/>. Vectors hold x/y, width/height, scale, r/g/b/a, or the
/// number in x; <see cref="Text"/> is the sound's item name or URL, or the nested transition's name; a nested transition
/// plays <see cref="Times"/> times.
/// </summary>
public sealed class TransitionItem
{
    /// <summary>Start time in seconds from the transition's start.</summary>
    public float Time { get; init; }

    /// <summary>The target child's name; empty for the component.</summary>
    public string Target { get; init; } = string.Empty;

    /// <summary>What is changed.</summary>
    public TransitionActionType Type { get; init; }

    /// <summary>Seconds the tween takes; 0 for a key that sets the value at once.</summary>
    public float Duration { get; init; }

    /// <summary>Easing of the tween.</summary>
    public Ease Ease { get; init; } = Ease.OutQuad;

    /// <summary>The value set (or the tween's start).</summary>
    public Vector4 Start { get; init; }

    /// <summary>The tween's end value.</summary>
    public Vector4 End { get; init; }

    /// <summary>The sound item, or the nested transition's name.</summary>
    public string? Text { get; init; }

    /// <summary>Sound volume 0..1.</summary>
    public float Volume { get; init; } = 1f;

    /// <summary>Times a nested transition plays.</summary>
    public int Times { get; init; } = 1;
}
