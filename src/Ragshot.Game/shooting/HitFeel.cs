using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Where the weapons tell the scene's <see cref="HitFeel"/> about every shot they cast.</summary>
public sealed class ShotFeed : SceneSystem
{
    internal HitFeel? Listener { get; set; }

    internal void Report(bool any, in RayHit hit) => Listener?.Shot(any, hit);
}

/// <summary>
/// What makes a shot felt without changing what it does: a small kick of the view, a short marker
/// at the crosshair on a hit (a distinct one on a head), and a puff by material where the shot
/// leaves no bullet hole: dust, wood chips or stuffing.
/// </summary>
public sealed class HitFeel : Behaviour
{
    public Transform? view;
    public UiText? marker;
    public UiText? headMarker;
    public Template? dust;
    public Template? chips;
    public Template? stuffing;
    /// <summary>Degrees the view kicks up per shot; the walker's smoothing eases it back.</summary>
    public float recoil = 1.2f;
    /// <summary>Seconds a marker shows.</summary>
    public float markerTime = 0.18f;

    private float _markerLeft;
    private float _headLeft;
    private bool _kick;

    protected override void OnEnable() => Scene.System<ShotFeed>().Listener = this;

    protected override void OnDisable()
    {
        var feed = Scene.System<ShotFeed>();
        if (feed.Listener == this) feed.Listener = null;
    }

    internal void Shot(bool any, in RayHit hit)
    {
        _kick = true;
        if (!any) return;
        if (hit.Object.CompareTag(Tags.Head)) _headLeft = markerTime;
        else _markerLeft = markerTime;
        if (WeaponSteps.IsMetal(hit)) return;
        var puff = PuffFor(hit.Collider.Material.Name);
        if (puff != null) Scene.Instantiate(puff, hit.Point + 0.02f * hit.Normal, WeaponSteps.UpTo(hit.Normal));
    }

    /// <summary>Wood throws chips, cloth stuffing, anything else (concrete, plaster, earth) dust.</summary>
    public Template? PuffFor(string surface) => surface switch
    {
        Surfaces.WoodName => chips,
        Surfaces.ClothName => stuffing,
        _ => dust,
    };

    protected override void OnLateUpdate()
    {
        if (_kick)
        {
            _kick = false;
            if (view != null) view.LocalRotation *= MathUtil.FromEuler(-recoil, 0, 0);
        }
        Fade(marker, ref _markerLeft);
        Fade(headMarker, ref _headLeft);
    }

    private void Fade(UiText? text, ref float left)
    {
        if (text == null) return;
        var alpha = left / markerTime;
        left = MathF.Max(0, left - Time.UnscaledDeltaTime);
        // A marker that is out stays untouched, so an idle frame redraws nothing.
        if (alpha > 0 || text.Color.A > 0) text.Color = text.Color.WithAlpha(alpha);
    }
}
