namespace Vorsk.Engine.Tweening;

/// <summary>How a looping <see cref="Tween"/> starts its next round.</summary>
public enum LoopType
{
    /// <summary>Every round runs from the start value to the end value.</summary>
    Restart = 0,
    /// <summary>Rounds alternate direction: there, back, there...</summary>
    Yoyo = 1,
}
