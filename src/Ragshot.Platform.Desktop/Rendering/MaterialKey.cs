namespace Ragshot.Platform.Desktop;

/// <summary>The values of a material that decide how it draws; equal keys share one instanced draw.</summary>
internal readonly record struct MaterialKey(
    Color Color, Color Emission, float Smoothness, float Metallic, bool Unlit,
    SurfacePattern Pattern, Color PatternColor, float PatternScale)
{
    public static MaterialKey Of(Material m) =>
        new(m.Color, m.Emission, m.Smoothness, m.Metallic, m.Unlit, m.Pattern, m.PatternColor, m.PatternScale);
}
