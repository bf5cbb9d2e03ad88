namespace Ragshot.Platform;

/// <summary>A surface pattern the lighting shader draws procedurally (no texture content needed).</summary>
public enum SurfacePattern
{
    None,
    /// <summary>Alternating squares of <see cref="Material.Color"/> and <see cref="Material.PatternColor"/>.</summary>
    Checker,
    /// <summary>Thin lines of <see cref="Material.PatternColor"/> (floor tiles, planks).</summary>
    Tiles,
}

/// <summary>How a mesh's surface looks: colour, glow, shininess.</summary>
public sealed class Material
{
    public Material() { }

    public Material(Color color) => Color = color;

    /// <summary>Base colour; an alpha below 1 draws the surface see-through.</summary>
    public Color Color { get; set; } = new(0.8f, 0.8f, 0.8f);

    /// <summary>Light the surface gives off itself, added after lighting (lamps, screens, muzzle flashes).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>0 matte .. 1 glossy: the size and strength of highlights.</summary>
    public float Smoothness
    {
        get => _smoothness;
        set => _smoothness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
    private float _smoothness = 0.2f;

    /// <summary>0 dielectric .. 1 metal: metals tint their highlights and darken their diffuse colour.</summary>
    public float Metallic
    {
        get => _metallic;
        set => _metallic = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
    private float _metallic;

    /// <summary>Drawn in its colour and emission only, ignoring lights and fog.</summary>
    public bool Unlit { get; set; }

    public SurfacePattern Pattern { get; set; }
    public Color PatternColor { get; set; } = new(0.6f, 0.6f, 0.6f);

    /// <summary>World units per pattern square.</summary>
    public float PatternScale
    {
        get => _patternScale;
        set => _patternScale = float.IsFinite(value) && value > 1e-3f ? value : 1f;
    }
    private float _patternScale = 1f;

    public bool IsTransparent => Color.A < 0.999f;

    public Material Clone() => (Material)MemberwiseClone();
}
