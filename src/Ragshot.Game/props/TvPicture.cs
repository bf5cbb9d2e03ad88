using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// A television's picture: the screen steps through its colours, and the glow it throws on the
/// room changes with it, so the set is plainly on and showing something.
/// </summary>
public sealed class TvPicture : Behaviour
{
    public Material? screen;
    public Light? glow;
    public Color[] colors = [];
    /// <summary>Seconds each colour shows.</summary>
    public float shot = 0.9f;
    private float _t;
    private int _index = -1;

    protected override void OnUpdate()
    {
        if (colors.Length == 0) return;
        _t = (_t + Time.DeltaTime) % (shot * colors.Length);
        var index = (int)(_t / shot) % colors.Length;
        if (index == _index) return;
        _index = index;
        var c = colors[index];
        if (screen != null)
        {
            screen.Color = c;
            screen.Emission = c * 0.85f;
        }
        if (glow != null) glow.Color = c;
    }
}
