using System.Numerics;

namespace Ragshot.Platform;

/// <summary>
/// A crosshair at the screen centre, drawn under the UI while this component is enabled on an active
/// object (the menus switch it off). It records four arms (and an optional texture) into the UI draw list.
/// </summary>
public sealed class CrosshairOverlay : Behaviour
{
    public Color Color { get; set; } = new(1, 1, 1, 0.85f);
    /// <summary>Length of each arm in pixels.</summary>
    public float ArmLength { get; set; } = 10;
    /// <summary>Empty space between the centre and each arm, in pixels.</summary>
    public float Gap { get; set; } = 4;
    public float Thickness { get; set; } = 2;
    /// <summary>Content name of a crosshair texture drawn centred instead of the arms.</summary>
    public string? Texture { get; set; }
    public float TextureSize { get; set; } = 32;

    internal protected override void OnAttached() => Scene.System<UiSystem>().Register(this);
    internal protected override void OnDetached() => Scene.TryGetSystem<UiSystem>()?.Unregister(this);

    public Vector2 ScreenCentre => new(Engine.ScreenWidth * 0.5f, Engine.ScreenHeight * 0.5f);

    internal void Record(UiDrawList list)
    {
        var c = ScreenCentre;
        if (Texture != null)
        {
            var h = TextureSize * 0.5f;
            list.Texture(new Rect(c.X - h, c.Y - h, TextureSize, TextureSize), Texture, Color);
            return;
        }
        float a = Gap, b = Gap + ArmLength;
        list.Line(c + new Vector2(-b, 0), c + new Vector2(-a, 0), Color, Thickness);
        list.Line(c + new Vector2(a, 0), c + new Vector2(b, 0), Color, Thickness);
        list.Line(c + new Vector2(0, -b), c + new Vector2(0, -a), Color, Thickness);
        list.Line(c + new Vector2(0, a), c + new Vector2(0, b), Color, Thickness);
    }
}
