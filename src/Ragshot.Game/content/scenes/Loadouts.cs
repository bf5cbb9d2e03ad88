/*
 * Assembles a playable weapon of a chosen kind under the player's camera rig and returns it as an
 * Armed record. Build creates the gun object, its model and recoil clip, attaches the weapon
 * component, and then wires in effects, sounds, ammunition and a read-out. The rifle kinds get
 * their shared fields through Arm and their text through Readout, while two of the automatic guns
 * carry their own screen text from ScreenAmmo. Model and Recoil are tied by the object name "rifle
 * model", and the muzzle position in Build depends on the barrel lengths in Model, so these must
 * change together.
 */
using System.Globalization;
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>The weapons a sandbox scene can hand the player, by their component.</summary>
public enum WeaponKind { SnaiperRifle, SnaiperRiflerobot, SnaiperRifletest, ak47script, scorpionscript, umpscript }

/// <summary>One weapon as built into the player's hands.</summary>
public sealed record Armed(WeaponKind Kind, SceneObject Gun, Behaviour Weapon, SceneObject? Readout);

/// <summary>
/// Builds each kind of weapon under the player's camera with everything its component expects:
/// the model with its shot animation, the sounds, the flash and light, the effect templates from
/// the prefab registry, the magazine filled and an ammunition read-out.
/// </summary>
internal static class Loadouts
{
    public const int MagazineSize = 12;
    /// <summary>Spare cartridges: enough for a long session of play.</summary>
    public const int SpareAmmo = 960;

    /// <summary>Weapons on the fire button or "Fire1" share that trigger, so only one of them is out at a time.</summary>
    public static bool SharesTrigger(WeaponKind kind) => kind != WeaponKind.SnaiperRifletest;

    /// <summary>
    /// The gun object is named exactly like the enum member, so renaming a member also renames the
    /// object in the scene.
    /// </summary>
    public static string ObjectName(WeaponKind kind) => kind.ToString();

    /// <summary>
    /// Adds the gun to the rig and its text to the rig's HUD. The fire button goes to the three
    /// rifle kinds and the counters to SnaiperRifle alone. The effect templates must already be in
    /// the prefab registry, and an unknown kind throws once the component is chosen.
    /// </summary>
    public static Armed Build(Scene s, WeaponKind kind, PlayerRig rig, butoonfire fire, scorepoints counters)
    {
        var sounds = s.Engine.Service<Sounds>();
        var gun = s.CreateObject(ObjectName(kind), rig.Weapons.Transform);
        gun.Layer = Layers.IgnoreRaycast;
        // The wake-up rifle sits in the left hand beside the main one.
        gun.Transform.LocalPosition = kind == WeaponKind.SnaiperRifletest ? new Vector3(-0.2f, -0.2f, 0.3f) : new Vector3(0.16f, -0.15f, 0.36f);
        var model = Model(s, gun.Transform, kind);
        var audio = gun.AddComponent<AudioSource>();
        // The player sits on the gun, the parent of "rifle model", because the clip addresses that
        // child by name.
        var clips = gun.AddComponent<ClipPlayer>();
        // Without this the recoil could play once as soon as the gun appears, before any shot.
        clips.PlayAutomatically = false;
        // The clip's name differs for umpscript, which is also handed the clip itself further
        // down.
        var shoot = Recoil(kind == WeaponKind.umpscript ? "ump45shooting" : "shoot");
        clips.AddClip(shoot);

        // The tip is in the model's own units, 0.05 beyond the centre of the muzzle brake: 0.55
        // against 0.5 for the automatics and 0.75 against 0.7 for the rifles. The model's 0.6
        // scale then applies to it as well.
        var tip = new Vector3(0, 0.01f, kind is WeaponKind.ak47script or WeaponKind.scorpionscript or WeaponKind.umpscript ? 0.55f : 0.75f);
        var flash = Effects.MuzzleFlash(s, model, tip);
        var light = Effects.MuzzleLight(s, model, tip);
        var hole = Prefabs.Get(Effects.BulletHoleName);
        var sparks = Prefabs.Get(Effects.SparksName);
        // The rifles leave this switch with their shared fields set by Arm; the automatics are
        // only attached here and get what is particular to them in the second switch below.
        Weapon w = kind switch
        {
            WeaponKind.SnaiperRifle => Arm(gun.AddComponent<SnaiperRifle>(), fire, hole, sparks, audio, shoot),
            WeaponKind.SnaiperRiflerobot => Arm(gun.AddComponent<SnaiperRiflerobot>(), fire, hole, sparks, audio, shoot),
            WeaponKind.SnaiperRifletest => Arm(gun.AddComponent<SnaiperRifletest>(), fire, hole, sparks, audio, shoot),
            WeaponKind.ak47script => gun.AddComponent<ak47script>(),
            WeaponKind.scorpionscript => gun.AddComponent<scorpionscript>(),
            WeaponKind.umpscript => gun.AddComponent<umpscript>(),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        w.camera1 = rig.CameraObject;
        w.MuzzleFlash = flash;
        w.Light = light;
        // The sound follows the component's base type rather than the kind, so a new gun derived
        // from AutomaticGun gets the automatic shot without a change here.
        w.Shoot = w is AutomaticGun ? sounds.AutomaticShot : sounds.RifleShot;
        w.Reloaded = sounds.Reload;
        // A full magazine to start with (the robot rifle keeps its own 999).
        if (w is not SnaiperRiflerobot)
        {
            // The magazine is filled from the component's own maxAmmo, so each weapon keeps its
            // own capacity.
            w.curAmmo = w.maxAmmo;
            w.inventoryAmmo = SpareAmmo;
        }
        var hud = rig.Gui.Transform;
        // Finishes what is particular to each type. The ak47script and scorpionscript cases return
        // early because they draw their own text, which becomes the record's read-out; the others
        // leave the switch and get one from Readout. SnaiperRifletest needs nothing extra and
        // matches no case.
        switch (w)
        {
            case SnaiperRifle r: r.scorepoint = counters; break;
            case SnaiperRiflerobot r: r.robotsound = sounds.RobotVoice; break;
            case ak47script g: return new Armed(kind, gun, w, (g.bulletGUI = ScreenAmmo(s, hud)).Object);
            case scorpionscript g:
                g.metalHit = hole; g.MetalSparks = sparks;
                return new Armed(kind, gun, w, (g.bulletGUI = ScreenAmmo(s, hud)).Object);
            case umpscript g: g.metalHit = hole; g.MetalSparks = sparks; g.ump45shooting_ = shoot; break;
        }
        return new Armed(kind, gun, w, Readout(s, hud, kind, w, second: kind == WeaponKind.SnaiperRifletest));
    }

    /// <summary>
    /// The constraint gives access to the fields the rifles share, and returning the same T lets
    /// the call stand directly as an arm of the switch.
    /// </summary>
    private static T Arm<T>(T rifle, butoonfire fire, Template hole, Template sparks, AudioSource audio, AnimationClip shoot) where T : Rifle<T>
    {
        rifle.areabutton = fire;
        rifle.metalHit = hole;
        rifle.MetalSparks = sparks;
        rifle.source = audio;
        rifle._Shoot = shoot;
        return rifle;
    }

    /// <summary>
    /// Makes an AmmoReadout that watches the weapon and writes into a HUD text. The returned object
    /// is that text, not the one holding the AmmoReadout, so switching it affects only what is on
    /// screen.
    /// </summary>
    private static SceneObject Readout(Scene s, Transform hud, WeaponKind kind, Weapon weapon, bool second)
    {
        var ammo = s.CreateObject("ammo " + kind).AddComponent<AmmoReadout>();
        ammo.rifle = weapon;
        var label = second ? "ammo text fire2" : "ammo text";
        // The second weapon can be out together with a main one, so its text is smaller, tinted
        // and placed 82 lower to keep both readable.
        ammo.text = UiBuild.Text(hud, label, "", second ? 20 : 26, new Vector2(1, 1), new Vector2(-24, second ? -100 : -18), new Vector2(360, 36),
            TextAnchor.MiddleRight, second ? new Color(0.7f, 0.85f, 1f) : Color.White);
        if (second)
        {
            UiBuild.Text(hud, "fire2 hint", "WAKE-UP RIFLE  [middle button]", 16, new Vector2(1, 1), new Vector2(-24, -128), new Vector2(360, 24),
                TextAnchor.MiddleRight, new Color(0.7f, 0.85f, 1f, 0.8f)).Localized();
        }
        return ammo.text.Object;
    }

    /// <summary>The automatic guns' own legacy ammunition text, where the rifles show theirs.</summary>
    private static ScreenText ScreenAmmo(Scene s, Transform hud)
    {
        var obj = s.CreateObject("bulletGUI", hud);
        // For this kind of text the position is a fraction of the screen, so (1, 1) is the top
        // right corner; the negative pixel offset below then brings the text inwards.
        obj.Transform.Position = new Vector3(1, 1, 0);
        var text = obj.AddComponent<ScreenText>();
        text.FontSize = 26;
        text.Anchor = TextAnchor.UpperRight;
        text.Alignment = TextAnchor.UpperRight;
        text.PixelOffset = new Vector2(-24, -14);
        return text;
    }

    /// <summary>The gun's model under the gun object; its parts are named for the shot animation.</summary>
    private static Transform Model(Scene s, Transform gun, WeaponKind kind)
    {
        var model = s.CreateObject("rifle model", gun);
        // The scale shrinks both the positions and the sizes of all parts, so the numbers below
        // are model units: a part at z 0.7 ends up 0.42 ahead of the gun object.
        model.Transform.LocalScale = new Vector3(0.6f);
        var steel = new Material(new Color(0.12f, 0.12f, 0.13f)) { Smoothness = 0.6f, Metallic = 0.8f };
        var furniture = kind switch
        {
            WeaponKind.SnaiperRiflerobot => new Material(new Color(0.75f, 0.78f, 0.82f)) { Smoothness = 0.8f, Metallic = 0.9f },
            WeaponKind.SnaiperRifletest => new Material(new Color(0.2f, 0.35f, 0.6f)) { Smoothness = 0.4f, Emission = new Color(0.02f, 0.05f, 0.12f) },
            WeaponKind.SnaiperRifle => new Material(new Color(0.4f, 0.25f, 0.13f)) { Smoothness = 0.35f },
            _ => new Material(new Color(0.2f, 0.2f, 0.19f)) { Smoothness = 0.3f },
        };
        var glass = new Material(new Color(0.2f, 0.35f, 0.45f)) { Smoothness = 0.95f, Emission = new Color(0.02f, 0.05f, 0.07f) };
        // A cylinder stands along y; a quarter turn about x lays it along z, the direction of the
        // barrel.
        var along = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var t = model.Transform;
        void Part(string name, Mesh mesh, Material m, Vector3 at, Vector3 scale, Quaternion? rot = null) =>
            RangeProps.Piece(s, name, t, mesh, m, at, scale, rot).CastShadows = false;

        // This must pick the same kinds as the muzzle tip in Build, or the flash will appear away
        // from the barrel's end.
        var automatic = kind is WeaponKind.ak47script or WeaponKind.scorpionscript or WeaponKind.umpscript;
        Part("stock", Mesh.Box, furniture, new Vector3(0, -0.03f, -0.2f), new Vector3(0.06f, 0.11f, automatic ? 0.22f : 0.32f));
        Part("grip", Mesh.Box, furniture, new Vector3(0, -0.09f, -0.02f), new Vector3(0.05f, 0.12f, 0.06f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f));
        Part("receiver", Mesh.Box, steel, new Vector3(0, 0, 0.06f), new Vector3(0.07f, 0.08f, 0.3f));
        Part("handguard", Mesh.Box, furniture, new Vector3(0, -0.01f, 0.3f), new Vector3(0.065f, 0.07f, automatic ? 0.14f : 0.22f));
        // This is half the barrel's length, as the cylinder reaches one scale unit each way from
        // its centre. The barrel therefore starts at z 0.3 and ends at 0.3 + 2 x 0.1 = 0.5 for
        // automatics or 0.7 for rifles, where the brake is centred.
        var barrel = automatic ? 0.1f : 0.2f;
        Part("barrel", Mesh.Cylinder, steel, new Vector3(0, 0.01f, 0.3f + barrel), new Vector3(0.025f, barrel, 0.025f), along);
        Part("muzzle brake", Mesh.Cylinder, steel, new Vector3(0, 0.01f, 0.3f + barrel * 2), new Vector3(0.04f, 0.03f, 0.04f), along);
        if (automatic)
        {
            // A long curved box magazine and an open sight.
            Part("magazine", Mesh.Box, steel, new Vector3(0, -0.13f, 0.1f), new Vector3(0.045f, 0.2f, 0.07f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f));
            Part("sight", Mesh.Box, steel, new Vector3(0, 0.06f, 0.38f), new Vector3(0.015f, 0.04f, 0.015f));
            Part("rear sight", Mesh.Box, steel, new Vector3(0, 0.055f, -0.02f), new Vector3(0.04f, 0.03f, 0.02f));
        }
        else
        {
            Part("magazine", Mesh.Box, steel, new Vector3(0, -0.09f, 0.08f), new Vector3(0.045f, 0.12f, 0.08f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f));
            Part("scope", Mesh.Cylinder, steel, new Vector3(0, 0.085f, 0.06f), new Vector3(0.045f, 0.14f, 0.045f), along);
            // The scope tube reaches from -0.08 to 0.2, so this wider ring is centred on its front
            // end and stops at 0.22. The lens after it reaches 0.225, just far enough to show in
            // front of the ring.
            Part("scope front", Mesh.Cylinder, steel, new Vector3(0, 0.085f, 0.2f), new Vector3(0.06f, 0.02f, 0.06f), along);
            Part("scope lens", Mesh.Cylinder, glass, new Vector3(0, 0.085f, 0.222f), new Vector3(0.05f, 0.003f, 0.05f), along);
            Part("scope mount", Mesh.Box, steel, new Vector3(0, 0.05f, 0.06f), new Vector3(0.03f, 0.03f, 0.12f));
            // Turned about z instead of x, the bolt lies across the gun and sticks out to the
            // right of the receiver.
            Part("bolt", Mesh.Cylinder, steel, new Vector3(0.05f, 0.02f, -0.02f), new Vector3(0.02f, 0.03f, 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        }
        return t;
    }

    /// <summary>The shot: the gun kicks back and up and settles.</summary>
    private static AnimationClip Recoil(string name)
    {
        var clip = new AnimationClip(name, 0.3f, ClipWrap.Once);
        // The name must match the object created in Model, or the clip moves nothing. The kick
        // peaks at 0.04 seconds, 0.07 back with the muzzle raised 7 degrees (a negative turn about
        // x lifts +z), and eases off over the remaining 0.26. The first and last keys are both at
        // rest, so the gun ends where the next shot begins.
        clip.Bone("rifle model")
            .Position(0, Vector3.Zero).Position(0.04f, new Vector3(0, 0.015f, -0.07f)).Position(0.3f, Vector3.Zero)
            .Euler(0, 0, 0, 0).Euler(0.04f, -7, 0, 0).Euler(0.3f, 0, 0, 0);
        return clip;
    }

    /// <summary>The names shown beside the number keys.</summary>
    public static string Label(WeaponKind kind) => kind switch
    {
        WeaponKind.SnaiperRifle => "RIFLE",
        WeaponKind.SnaiperRiflerobot => "ROBOT RIFLE",
        WeaponKind.SnaiperRifletest => "WAKE-UP RIFLE",
        WeaponKind.ak47script => "AK-47",
        WeaponKind.scorpionscript => "SCORPION",
        WeaponKind.umpscript => "UMP45",
        _ => kind.ToString().ToUpper(CultureInfo.InvariantCulture),
    };
}
