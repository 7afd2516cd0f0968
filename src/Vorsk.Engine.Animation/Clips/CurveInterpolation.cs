namespace Vorsk.Engine.Animation.Clips;

/// <summary>How a curve moves from one key to the next.</summary>
public enum CurveInterpolation
{
    /// <summary>Holds the key's value until the next key.</summary>
    Constant,
    /// <summary>Straight line to the next key's value.</summary>
    Linear,
    /// <summary>Cubic Hermite spline through both keys with the out tangent of the first and the in tangent of the second.</summary>
    Hermite,
}
