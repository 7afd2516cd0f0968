/*
 * Supplies the double-precision vector arithmetic with which ShapeMath.RayCapsule solves the
 * cylinder side of a capsule.
 */
using System.Numerics;

namespace Vorsk.Engine.Physics;

/// <summary>A double-precision 3-vector for the few tests whose float answers lose too much.</summary>
internal readonly struct Vector3D(double x, double y, double z)
{
    public readonly double X = x, Y = y, Z = z;

    /// <summary>
    /// Widening is exact, so convert before subtracting: a difference taken in float has already
    /// been rounded.
    /// </summary>
    public static Vector3D From(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3D operator +(Vector3D a, Vector3D b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vector3D operator -(Vector3D a, Vector3D b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vector3D operator *(Vector3D a, double s) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vector3D operator /(Vector3D a, double s) => new(a.X / s, a.Y / s, a.Z / s);

    public static double Dot(Vector3D a, Vector3D b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// Right-handed: X cross Y gives Z. For perpendicular inputs its length is the product of
    /// theirs.
    /// </summary>
    public static Vector3D Cross(Vector3D a, Vector3D b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public double LengthSquared() => Dot(this, this);
}
