namespace Ragshot.Platform;

public enum DecalShape
{
    /// <summary>A dark hole with a scorched rim.</summary>
    BulletHole,
    /// <summary>A soft round stain.</summary>
    Splat,
    /// <summary>A plain square.</summary>
    Square,
}

/// <summary>
/// A mark laid on a surface: a square of <see cref="Size"/> in the object's local xz plane, facing
/// its local up (+y). Spawned with the rotation that turns up onto the hit normal, and parented to
/// what was hit, it sticks to that surface and moves with it.
/// </summary>
public sealed class Decal : Behaviour
{
    public float Size
    {
        get => _size;
        set => _size = float.IsFinite(value) && value > 0 ? value : 0.1f;
    }
    private float _size = 0.12f;

    public Color Color { get; set; } = new(0.06f, 0.05f, 0.05f, 0.95f);
    public DecalShape Shape { get; set; } = DecalShape.BulletHole;
    /// <summary>Glow of the rim (a hot hole on metal); black for none.</summary>
    public Color Emission { get; set; } = Color.Black;
}
