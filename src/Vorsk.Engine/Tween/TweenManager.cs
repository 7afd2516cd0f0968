namespace Vorsk.Engine;

/// <summary>Steps every running tween once per frame, after routines and asynchronous operations.</summary>
public sealed class TweenManager
{
    internal void Step(float deltaTime, float unscaledDeltaTime) { }
}
