using Vorsk.Engine.Core;

namespace Vorsk.Engine.Rendering;

/// <summary>A light: directional (only its rotation matters: it shines along the transform's forward) or point.</summary>
public sealed class Light : Behaviour
{
    RenderWorld? _world;

    /// <summary>Directional, point or spot.</summary>
    public LightType Type { get; set; } = LightType.Directional;

    /// <summary>The light's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The light's brightness multiplier.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point or spot light in world units.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full opening angle of a spot light's cone, in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

    /// <summary>Layers the light lights, as a bit mask.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Enabled lights in the current engine, in the order they were enabled.</summary>
    public static IReadOnlyList<Light> AllLights => RenderWorld.Current.Lights;

    protected internal override void OnEnable()
    {
        _world = RenderWorld.Current;
        _world.Lights.Add(this);
    }

    protected internal override void OnDisable()
    {
        _world?.Lights.Remove(this);
        _world = null;
    }
}
