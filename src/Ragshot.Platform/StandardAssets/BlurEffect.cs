namespace Ragshot.Platform;

/// <summary>
/// Blurs the 3D picture (not the UI) while enabled on an active object; the menus switch it on over a
/// frozen scene. The renderer reads <see cref="UiSystem.ActiveBlur"/> and applies
/// <see cref="Iterations"/> passes of a box blur whose taps are <see cref="RadiusPixels"/> apart.
/// </summary>
public sealed class BlurEffect : Behaviour
{
    private int _iterations = 3;
    private float _spread = 0.6f;

    /// <summary>Blur passes, 0..10.</summary>
    public int Iterations { get => _iterations; set => _iterations = Math.Clamp(value, 0, 10); }

    /// <summary>Spread of each pass, 0..1; grows with each iteration.</summary>
    public float BlurSpread { get => _spread; set => _spread = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>Distance between the taps of one pass in screen pixels, for a 720-pixel-high screen scaled to the real one.</summary>
    public float RadiusPixels => (1f + _spread * 4f) * Engine.ScreenHeight / 720f;

    internal protected override void OnAttached() => Scene.System<UiSystem>().Register(this);
    internal protected override void OnDetached() => Scene.TryGetSystem<UiSystem>()?.Unregister(this);
}
