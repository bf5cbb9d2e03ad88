using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The player's side of a sandbox scene: the walker with its camera, sticks, dragger and pause menu
/// (<see cref="PlayerRig"/>), plus the rifle with its magazine, the fire button, the counters, the
/// notice and the ammunition read-out.
/// </summary>
public sealed class SandboxRig
{
    /// <summary>Names the built-in player and replays look for; keep them stable.</summary>
    public const string PlayerName = "Player";
    public const string RifleName = "SnaiperRifle";
    public const string FireButtonName = "butoonfire";

    public const int StartAmmo = 12;
    public const int MagazineSize = 12;
    /// <summary>Spare cartridges: enough for a long session of play.</summary>
    public const int SpareAmmo = 960;

    public required PlayerRig Rig { get; init; }
    public required SnaiperRifle Rifle { get; init; }
    public required butoonfire FireButton { get; init; }
    public required scorepoints Counters { get; init; }

    public SceneObject Player => Rig.Player;
    public SceneObject Camera => Rig.CameraObject;
    /// <summary>Root of the on-screen controls and read-outs; the pause menu hides it.</summary>
    public SceneObject Hud => Rig.Gui;

    public static SandboxRig Build(Scene s, Vector3 feet, float yaw)
    {
        var sounds = s.Engine.Service<Sounds>();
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

        var rifle = BuildRifle(s, rig.Weapons.Transform, rig.CameraObject, fire, counters, sounds);
        var ammo = s.CreateObject("ammo").AddComponent<AmmoReadout>();
        ammo.rifle = rifle;
        ammo.text = UiBuild.Text(hud, "ammo text", "", 26, new Vector2(1, 1), new Vector2(-24, -18), new Vector2(360, 36), TextAnchor.MiddleRight);

        if (SceneController.DefaultScheme(s.Engine) == ControlScheme.windows)
        {
            UiBuild.Text(hud, "controls hint", "WASD walk   mouse look   left button fire   right button drag / break   R reload   Esc pause", 16,
                new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(1000, 24), TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.6f));
        }

        return new SandboxRig { Rig = rig, Rifle = rifle, FireButton = fire, Counters = counters };
    }

    /// <summary>The round fire button, pressed by the left mouse button through its "Fire1" shortcut.</summary>
    private static butoonfire FireButtonOn(Transform parent)
    {
        var img = UiBuild.Image(parent, FireButtonName, new Vector2(1, 0), new Vector2(-330, 120), new Vector2(120, 120), new Color(0.85f, 0.2f, 0.15f, 0.55f), 60);
        img.UiRect!.Pivot = new Vector2(0.5f, 0.5f);
        img.UiRect.Shortcut = "Fire1";
        var label = UiBuild.Text(img.Transform, "fire label", "FIRE", 24, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        label.UiRect!.Stretch();
        label.RaycastTarget = false;
        return img.Object.AddComponent<butoonfire>();
    }

    private static SnaiperRifle BuildRifle(Scene s, Transform weapons, SceneObject cam, butoonfire fire, scorepoints counters, Sounds sounds)
    {
        var gun = s.CreateObject(RifleName, weapons);
        gun.Layer = Layers.IgnoreRaycast;
        gun.Transform.LocalPosition = new Vector3(0.16f, -0.15f, 0.36f);
        var model = s.CreateObject("rifle model", gun.Transform);
        model.Transform.LocalScale = new Vector3(0.6f);
        var steel = new Material(new Color(0.12f, 0.12f, 0.13f)) { Smoothness = 0.6f, Metallic = 0.8f };
        var wood = new Material(new Color(0.4f, 0.25f, 0.13f)) { Smoothness = 0.35f };
        var glass = new Material(new Color(0.2f, 0.35f, 0.45f)) { Smoothness = 0.95f, Emission = new Color(0.02f, 0.05f, 0.07f) };
        var along = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        void Part(string name, Mesh mesh, Material m, Vector3 at, Vector3 scale, Quaternion? rot = null)
        {
            var r = RangeProps.Piece(s, name, model.Transform, mesh, m, at, scale, rot);
            r.CastShadows = false;
        }
        Part("stock", Mesh.Box, wood, new Vector3(0, -0.03f, -0.2f), new Vector3(0.06f, 0.11f, 0.32f));
        Part("grip", Mesh.Box, wood, new Vector3(0, -0.09f, -0.02f), new Vector3(0.05f, 0.12f, 0.06f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f));
        Part("receiver", Mesh.Box, steel, new Vector3(0, 0, 0.06f), new Vector3(0.07f, 0.08f, 0.3f));
        Part("handguard", Mesh.Box, wood, new Vector3(0, -0.01f, 0.3f), new Vector3(0.065f, 0.07f, 0.22f));
        Part("barrel", Mesh.Cylinder, steel, new Vector3(0, 0.01f, 0.5f), new Vector3(0.025f, 0.2f, 0.025f), along);
        Part("muzzle brake", Mesh.Cylinder, steel, new Vector3(0, 0.01f, 0.7f), new Vector3(0.04f, 0.03f, 0.04f), along);
        Part("magazine", Mesh.Box, steel, new Vector3(0, -0.09f, 0.08f), new Vector3(0.045f, 0.12f, 0.08f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f));
        Part("scope", Mesh.Cylinder, steel, new Vector3(0, 0.085f, 0.06f), new Vector3(0.045f, 0.14f, 0.045f), along);
        Part("scope front", Mesh.Cylinder, steel, new Vector3(0, 0.085f, 0.2f), new Vector3(0.06f, 0.02f, 0.06f), along);
        Part("scope lens", Mesh.Cylinder, glass, new Vector3(0, 0.085f, 0.222f), new Vector3(0.05f, 0.003f, 0.05f), along);
        Part("scope mount", Mesh.Box, steel, new Vector3(0, 0.05f, 0.06f), new Vector3(0.03f, 0.03f, 0.12f));
        Part("bolt", Mesh.Cylinder, steel, new Vector3(0.05f, 0.02f, -0.02f), new Vector3(0.02f, 0.03f, 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));

        var audio = gun.AddComponent<AudioSource>();
        var clips = gun.AddComponent<ClipPlayer>();
        clips.PlayAutomatically = false;
        var shoot = Recoil();
        clips.AddClip(shoot);

        var muzzleTip = new Vector3(0, 0.01f, 0.75f);
        var rifle = gun.AddComponent<SnaiperRifle>();
        rifle.camera1 = cam;
        rifle.areabutton = fire;
        rifle.metalHit = Prefabs.Get(Effects.BulletHoleName);
        rifle.MetalSparks = Prefabs.Get(Effects.SparksName);
        rifle.MuzzleFlash = Effects.MuzzleFlash(s, model.Transform, muzzleTip);
        rifle.Light = Effects.MuzzleLight(s, model.Transform, muzzleTip);
        rifle.Shoot = sounds.RifleShot;
        rifle.Reloaded = sounds.Reload;
        rifle.source = audio;
        rifle._Shoot = shoot;
        rifle.scorepoint = counters;
        rifle.curAmmo = StartAmmo;
        rifle.maxAmmo = MagazineSize;
        rifle.inventoryAmmo = SpareAmmo;
        return rifle;
    }

    /// <summary>The shot: the rifle kicks back and up and settles.</summary>
    private static AnimationClip Recoil()
    {
        var clip = new AnimationClip("shoot", 0.3f, ClipWrap.Once);
        clip.Bone("rifle model")
            .Position(0, Vector3.Zero).Position(0.04f, new Vector3(0, 0.015f, -0.07f)).Position(0.3f, Vector3.Zero)
            .Euler(0, 0, 0, 0).Euler(0.04f, -7, 0, 0).Euler(0.3f, 0, 0, 0);
        return clip;
    }
}
