using Vorsk.Engine.Core;
using System.Numerics;

namespace Vorsk.Player;

/// <summary>Turns its scene object about a tilted axis at a steady rate.</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond { get; set; } = 60f;

    public Vector3 Axis { get; set; } = Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f));

    protected override void Update() => Transform.Rotate(Axis, DegreesPerSecond * Time.DeltaTime, Space.World);
}
