namespace Ragshot.Platform;

public enum LightKind
{
    /// <summary>A light from a point that reaches <see cref="Light.Range"/> units and no further.</summary>
    Point,
    /// <summary>Parallel light along the object's forward axis (the sun); casts the shadow map.</summary>
    Directional,
    /// <summary>A point light limited to a cone of <see cref="Light.SpotAngle"/> degrees about the forward axis.</summary>
    Spot,
}

/// <summary>
/// A light. Point and spot lights light only what lies within their range; a range of 0 (a muzzle
/// light between shots) or a disabled light gives nothing.
/// </summary>
public sealed class Light : Behaviour
{
    public LightKind Kind { get; set; } = LightKind.Point;
    public Color Color { get; set; } = Color.White;

    public float Intensity
    {
        get => _intensity;
        set => _intensity = float.IsFinite(value) && value > 0 ? value : 0;
    }
    private float _intensity = 1f;

    /// <summary>Reach in world units (point and spot lights).</summary>
    public float Range
    {
        get => _range;
        set => _range = float.IsFinite(value) && value > 0 ? value : 0;
    }
    private float _range = 10f;

    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float SpotAngle
    {
        get => _spotAngle;
        set => _spotAngle = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 30f;
    }
    private float _spotAngle = 30f;

    /// <summary>A soft glow drawn where a point or spot light sits (a lamp's bulb, a muzzle flash).</summary>
    public bool Halo { get; set; } = true;

    /// <summary>A directional light with shadows drives the shadow map.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Gives light this frame: enabled, on an active object, with some intensity and (for local lights) range.</summary>
    public bool IsLit => IsActiveAndEnabled && _intensity > 0 && (Kind == LightKind.Directional || _range > 0);
}
