namespace Vorsk.Engine.Animation.Animators;

public enum AnimatorConditionMode
{
    /// <summary>A bool or trigger is true.</summary>
    If,
    /// <summary>A bool or trigger is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}
