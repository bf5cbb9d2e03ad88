using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The player's side of a sandbox scene: the walker with its camera, sticks, dragger and pause menu
/// (<see cref="PlayerRig"/>), plus the weapons of the scene's loadout with the fire button, the
/// counters, the notice, the ammunition read-outs and what makes a hit felt.
/// </summary>
public sealed class SandboxRig
{
    /// <summary>Names the built-in player and replays look for; keep them stable.</summary>
    public const string PlayerName = "Player";
    public const string RifleName = "SnaiperRifle";
    public const string FireButtonName = "butoonfire";

    public const int StartAmmo = Loadouts.MagazineSize;
    public const int MagazineSize = Loadouts.MagazineSize;
    public const int SpareAmmo = Loadouts.SpareAmmo;

    /// <summary>The loadout of most sandbox scenes.</summary>
    public static readonly IReadOnlyList<WeaponKind> RifleOnly = [WeaponKind.SnaiperRifle];

    public required PlayerRig Rig { get; init; }
    /// <summary>The scene's SnaiperRifle, where its loadout has one.</summary>
    public SnaiperRifle? Rifle { get; init; }
    public required IReadOnlyList<Armed> Weapons { get; init; }
    public required butoonfire FireButton { get; init; }
    public required scorepoints Counters { get; init; }

    public SceneObject Player => Rig.Player;
    public SceneObject Camera => Rig.CameraObject;
    /// <summary>Root of the on-screen controls and read-outs; the pause menu hides it.</summary>
    public SceneObject Hud => Rig.Gui;

    public static SandboxRig Build(Scene s, Vector3 feet, float yaw) => Build(s, feet, yaw, RifleOnly);

    public static SandboxRig Build(Scene s, Vector3 feet, float yaw, IReadOnlyList<WeaponKind> loadout)
    {
        var skin = GuiSkin.CreateDefault();
        skin.FontSize = 22;
        var rig = PlayerRig.Build(s, feet, yaw, skin);
        // Shots, drags and taps start inside the player's own capsule's reach: let rays pass it.
        rig.Player.Layer = Layers.IgnoreRaycast;
        rig.Canvas.ReferenceResolution = new Vector2(1280, 720);
        rig.Camera.NearClip = 0.03f;
        rig.Camera.FarClip = 300f;
        var hud = rig.Gui.Transform;

        var fire = FireButtonOn(hud);
        var counters = s.CreateObject("scorepoints").AddComponent<scorepoints>();
        counters.scorepointstext = UiBuild.Text(hud, "kills text", "KILLS 0", 26, new Vector2(0, 1), new Vector2(24, -18), new Vector2(360, 36), TextAnchor.MiddleLeft);
        counters.headshotstext = UiBuild.Text(hud, "headshots text", "HEADSHOTS 0", 26, new Vector2(0, 1), new Vector2(24, -52), new Vector2(360, 36), TextAnchor.MiddleLeft,
            new Color(1f, 0.85f, 0.35f));
        var notice = s.CreateObject("language").AddComponent<language>();
        notice.Victory = UiBuild.Text(hud, "Victory", "Only headshots count", 22, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(640, 34),
            TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.9f));
        s.CreateObject("notice start").AddComponent<RunAtStart>().call = notice.InvokeStart;

        var armed = loadout.Select(k => Loadouts.Build(s, k, rig, fire, counters)).ToList();
        Switch(s, hud, armed);
        Feel(s, rig);

        if (SceneController.DefaultScheme(s.Engine) == ControlScheme.windows)
        {
            ControlsHint.On(UiBuild.Text(hud, "controls hint", "WASD walk   mouse look   left button fire   right button drag / break   R reload   Esc pause", 16,
                new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(1000, 24), TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.85f)).Localized());
        }

        ServiceRigs.Volume(s);
        SettingsPanel.Build(s);
        var rifle = armed.Select(a => a.Weapon).OfType<SnaiperRifle>().FirstOrDefault();
        return new SandboxRig { Rig = rig, Rifle = rifle, Weapons = armed, FireButton = fire, Counters = counters };
    }

    /// <summary>Weapons that share a trigger take turns on the number keys; the first is out at the start.</summary>
    private static void Switch(Scene s, Transform hud, List<Armed> armed)
    {
        var shared = armed.Where(a => Loadouts.SharesTrigger(a.Kind)).ToList();
        if (shared.Count < 2) return;
        WeaponSwitch.EnsureBindings(s.Engine);
        var sw = s.CreateObject("weapon switch").AddComponent<WeaponSwitch>();
        sw.weapons = shared.Select(a => a.Gun).ToArray();
        sw.readouts = shared.Select(a => a.Readout).ToArray();
        var kinds = shared.Select(a => a.Kind).ToArray();
        string Keys(Engine e) => string.Join("   ", kinds.Select((k, i) => $"[{i + 1}] {e.T(Loadouts.Label(k))}")) + "   " + e.T("[wheel]");
        // Low on the right, clear of the SPAWN panel and the ammunition count.
        UiBuild.Text(hud, "weapon keys", "", 18, new Vector2(1, 0), new Vector2(-24, 60), new Vector2(520, 28),
            TextAnchor.MiddleRight, new Color(1f, 1f, 1f, 0.75f)).Localized(Keys);
    }

    /// <summary>Hit markers at the crosshair, a kick of the view per shot, and puffs by material.</summary>
    private static void Feel(Scene s, PlayerRig rig)
    {
        var hud = rig.Gui.Transform;
        var feel = s.CreateObject("hit feel").AddComponent<HitFeel>();
        feel.view = rig.CameraObject.Transform;
        feel.marker = Marker(hud, "hit marker", "\u00d7", 40, new Color(1f, 1f, 1f, 0f));
        feel.headMarker = Marker(hud, "head marker", "\u2716", 56, new Color(1f, 0.25f, 0.15f, 0f));
        feel.dust = Prefabs.Get(Puffs.DustName);
        feel.chips = Prefabs.Get(Puffs.ChipsName);
        feel.stuffing = Prefabs.Get(Puffs.StuffingName);
    }

    private static UiText Marker(Transform hud, string name, string glyph, int size, Color color)
    {
        var t = UiBuild.Text(hud, name, glyph, size, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80), TextAnchor.MiddleCenter, color);
        t.UiRect!.Pivot = new Vector2(0.5f, 0.5f);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>The round fire button, pressed by the left mouse button through its "Fire1" shortcut.</summary>
    private static butoonfire FireButtonOn(Transform parent)
    {
        var img = UiBuild.Image(parent, FireButtonName, new Vector2(1, 0), new Vector2(-330, 120), new Vector2(120, 120), new Color(0.85f, 0.2f, 0.15f, 0.55f), 60);
        img.UiRect!.Pivot = new Vector2(0.5f, 0.5f);
        img.UiRect.Shortcut = "Fire1";
        var label = UiBuild.Text(img.Transform, "fire label", "FIRE", 24, Vector2.Zero, Vector2.Zero, Vector2.Zero).Localized();
        label.UiRect!.Stretch();
        label.RaycastTarget = false;
        img.Object.AddComponent<TouchOnlyGraphics>();
        return img.Object.AddComponent<butoonfire>();
    }
}
