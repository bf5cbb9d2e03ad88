using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Shooting;

/// <summary>
/// The player's side of a shooting fixture: a player tagged "Player" with a mouse look, its
/// camera (field of view and mouse look) at the origin looking along +z, and a weapon object
/// under the camera with an audio source, a clip player holding the "shoot" clip, a muzzle flash
/// and a muzzle light. The weapon components are added by <see cref="Add{T}"/>.
/// </summary>
internal sealed class WeaponRig
{
    /// <summary>dt that keeps every timer far from its limits: 0.5 s passes at frame 17 (0.51).</summary>
    public const float Dt = 0.03f;
    public const int FramesPerHalfSecond = 17;

    public required SceneObject Player;
    public required SceneObject View;
    public required Camera Camera;
    public required MouseLook ViewLook;
    public required MouseLook PlayerLook;
    public required SceneObject Gun;
    public required AudioSource GunAudio;
    public required ClipPlayer Clips;
    public required SceneObject MuzzleFlash;
    public required Light MuzzleLight;
    public required AnimationClip ShootClip;
    public required SoundClip ShootSound;
    public required SoundClip ReloadSound;
    public butoonfire? Button;
    public scorepoints? Counters;

    public ParticleEmitter Flash => MuzzleFlash.GetComponent<ParticleEmitter>()!;

    public static HeadlessHost Host(string? dataDir = null, BuildList? buildList = null)
    {
        var host = ShootingFixture.Host(dataDir: dataDir, buildList: buildList);
        host.Dt = Dt;
        return host;
    }

    /// <summary>A silent clip of the given length.</summary>
    public static SoundClip Sound(string name, float seconds) => new(name, new float[(int)(seconds * 8000)], 8000);

    public static WeaponRig Build(Scene s, bool withButton = true, bool withCounters = true)
    {
        var player = s.CreateObject("player");
        player.Tag = Tags.Player;
        var playerLook = player.AddComponent<MouseLook>();
        playerLook.Axes = MouseLookAxes.MouseX;
        var view = s.CreateObject("view", player.Transform);
        view.Tag = Tags.MainCamera;
        var camera = view.AddComponent<Camera>();
        camera.FieldOfView = 45;
        var viewLook = view.AddComponent<MouseLook>();
        viewLook.Axes = MouseLookAxes.MouseY;
        var gun = s.CreateObject("gun", view.Transform);
        gun.Transform.LocalPosition = new Vector3(0.2f, -0.2f, 0.4f);
        var audio = gun.AddComponent<AudioSource>();
        var clips = gun.AddComponent<ClipPlayer>();
        var shoot = new AnimationClip("shoot", 0.2f, ClipWrap.Once);
        clips.AddClip(shoot);
        var rig = new WeaponRig
        {
            Player = player, View = view, Camera = camera, ViewLook = viewLook, PlayerLook = playerLook,
            Gun = gun, GunAudio = audio, Clips = clips, ShootClip = shoot,
            MuzzleFlash = Effects.MuzzleFlash(s, gun.Transform, new Vector3(0, 0, 0.5f)),
            MuzzleLight = Effects.MuzzleLight(s, gun.Transform, new Vector3(0, 0, 0.5f)),
            ShootSound = Sound("shot", 0.3f),
            ReloadSound = Sound("reload", 1.2f),
        };
        if (withButton || withCounters)
        {
            var canvas = ShootingFixture.Canvas(s);
            if (withButton) rig.Button = ShootingFixture.FireButton(canvas);
            if (withCounters) rig.Counters = ShootingFixture.Counters(s, canvas);
        }
        return rig;
    }

    public T Add<T>() where T : Behaviour, new() => Gun.AddComponent<T>();

    // Wiring, one per weapon class: the references a scene recipe sets.

    private T Wire<T>() where T : Weapon, new()
    {
        var w = Add<T>();
        w.camera1 = View; w.MuzzleFlash = MuzzleFlash; w.Light = MuzzleLight; w.Shoot = ShootSound; w.Reloaded = ReloadSound;
        return w;
    }

    private T WireRifle<T>() where T : Rifle<T>, new()
    {
        var w = Wire<T>();
        w.areabutton = Button; w.metalHit = Prefabs.Get(Effects.BulletHoleName); w.MetalSparks = Prefabs.Get(Effects.SparksName);
        w.source = GunAudio; w._Shoot = ShootClip;
        return w;
    }

    public SnaiperRifle Rifle()
    {
        var w = WireRifle<SnaiperRifle>();
        w.scorepoint = Counters;
        return w;
    }

    public SnaiperRifle1testtouch TouchRifle() => WireRifle<SnaiperRifle1testtouch>();

    public SnaiperRiflerobot RobotRifle(SoundClip? robotSound = null)
    {
        var w = WireRifle<SnaiperRiflerobot>();
        w.robotsound = robotSound ?? Sound("robot", 0.5f);
        return w;
    }

    public SnaiperRifletest TestRifle() => WireRifle<SnaiperRifletest>();

    public scorpionscript Scorpion()
    {
        var w = Wire<scorpionscript>();
        w.metalHit = Prefabs.Get(Effects.BulletHoleName); w.MetalSparks = Prefabs.Get(Effects.SparksName);
        w.bulletGUI = AmmoText();
        return w;
    }

    public ak47script Ak47()
    {
        var w = Wire<ak47script>();
        w.bulletGUI = AmmoText();
        return w;
    }

    public umpscript Ump()
    {
        var w = Wire<umpscript>();
        w.metalHit = Prefabs.Get(Effects.BulletHoleName); w.MetalSparks = Prefabs.Get(Effects.SparksName);
        w.ump45shooting_ = ShootClip;
        return w;
    }

    private ScreenText AmmoText() => Gun.Scene.CreateObject("ammo text").AddComponent<ScreenText>();
}

/// <summary>Targets for the range: plates, lamps and far walls.</summary>
internal static class Targets
{
    /// <summary>A thin plate facing the camera, its centre at <paramref name="at"/>.</summary>
    public static BoxCollider Plate(Scene s, string name, Vector3 at, float friction = 0.6f, bool withBody = false, float size = 2f)
    {
        var obj = s.CreateObject(name);
        obj.Transform.Position = at;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, size, 0.1f);
        box.Material = new PhysicsMaterial(friction, friction);
        if (withBody)
        {
            var body = obj.AddComponent<PhysicsBody>();
            body.UseGravity = false;
            body.Mass = 2f;
        }
        return box;
    }

    /// <summary>A lamp tagged "light": a body, a switched-off audio source and a light in a child.</summary>
    public static SceneObject Lamp(Scene s, Vector3 at)
    {
        var lamp = s.CreateObject("lamp");
        lamp.Tag = Tags.Light;
        lamp.Transform.Position = at;
        lamp.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
        lamp.AddComponent<AudioSource>().Enabled = false;
        var bulb = s.CreateObject("bulb", lamp.Transform);
        bulb.AddComponent<Light>().Range = 6;
        return lamp;
    }
}
