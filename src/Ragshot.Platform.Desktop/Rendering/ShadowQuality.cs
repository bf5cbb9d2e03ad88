namespace Ragshot.Platform.Desktop;

/// <summary>How much the sun's shadows may cost (the renderer's knob; a quality preset may set it).</summary>
public enum ShadowQuality
{
    /// <summary>For CPU rasterisers: a 1024² map, small casters left out, the shadow pass instanced wherever it can be.</summary>
    Low,
    /// <summary>A 2048² map with every caster.</summary>
    High,
}

/// <summary>What each quality means to the shadow pass.</summary>
/// <summary>InstanceFrom 0: the shadow pass instances where the main pass does.</summary>
internal readonly record struct ShadowDetail(int MapSize, float MinCasterRadius, int InstanceFrom)
{
    public static ShadowDetail For(ShadowQuality q) => q == ShadowQuality.Low
        // Casters under 12 cm across are a few texels of a 1024² map over the usual 50 m: gone unseen.
        ? new ShadowDetail(1024, 0.06f, 2)
        : new ShadowDetail(2048, 0f, 0);
}
