/*
 * Builds a small scene by hand in a headless host, holds the fire button down and times a run of
 * frames. Sixty frames pass before the clock and the allocation counter start, so one-off start-up
 * work is mostly left out of the averages. The result is two printed lines, and the exit code
 * depends only on the host's logged error count, not on speed or memory.
 */
using System.Diagnostics;
using System.Numerics;
using Ragshot.Game;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Bench;

/// <summary>
/// Long automatic fire at a metal wall and a stack of metal crates: time and allocation per frame,
/// and the most shot effects (sparks and bullet holes) alive at once, which their lifetimes cap.
/// </summary>
public static class ShootingBench
{
    public static int Run(string[] args)
    {
        var frames = args.Contains("--short") ? 600 : 6000;
        using var host = new HeadlessHost();
        scorpionscript gun = null!;
        host.Build(s =>
        {
            var player = s.CreateObject("player");
            player.Tag = "Player";
            player.AddComponent<MouseLook>().Axes = MouseLookAxes.MouseX;
            var view = s.CreateObject("view", player.Transform);
            view.AddComponent<Camera>();
            view.AddComponent<MouseLook>().Axes = MouseLookAxes.MouseY;
            var gunObj = s.CreateObject("scorpion", view.Transform);
            gunObj.AddComponent<AudioSource>();
            gun = gunObj.AddComponent<scorpionscript>();
            gun.camera1 = view;
            gun.metalHit = Prefabs.Get(Effects.BulletHoleName);
            gun.MetalSparks = Prefabs.Get(Effects.SparksName);
            gun.MuzzleFlash = Effects.MuzzleFlash(s, gunObj.Transform, new Vector3(0, 0, 0.5f));
            gun.Light = Effects.MuzzleLight(s, gunObj.Transform, new Vector3(0, 0, 0.5f));
            gun.Shoot = host.Engine.Service<Sounds>().AutomaticShot;
            gun.Reloaded = host.Engine.Service<Sounds>().Reload;
            gun.bulletGUI = s.CreateObject("ammo").AddComponent<ScreenText>();
            gun.Accuracy = 0.05f;
            // Ammunition starts at the largest int, so firing can go on for the whole run and the
            // shot count can be read back by subtraction.
            gun.curAmmo = gun.maxAmmo = int.MaxValue;

            var metal = new PhysicsMaterial(0.2f, 0.2f);
            var wall = s.CreateObject("wall");
            wall.Transform.Position = new Vector3(0, 0, 12);
            var wallBox = wall.AddComponent<BoxCollider>();
            wallBox.Size = new Vector3(20, 20, 0.5f);
            wallBox.Material = metal;
            for (var i = 0; i < 6; i++)
            {
                var crate = s.CreateObject("crate " + i);
                // Lays out three columns and two rows: crate 4 gets x = (1 - 1) * 0.8 = 0 and y =
                // (1 - 0.5) * 0.8 = 0.4. Spacing of 0.8 against a size of 0.7 leaves gaps of 0.1,
                // so the crates don't start in contact.
                crate.Transform.Position = new Vector3((i % 3 - 1) * 0.8f, (i / 3 - 0.5f) * 0.8f, 8);
                var box = crate.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.7f, 0.7f, 0.7f);
                box.Material = metal;
                crate.AddComponent<PhysicsBody>().UseGravity = false;
                crate.AddComponent<AudioSource>().Clip = host.Engine.Service<Sounds>().MetalHit;
            }
        });
        host.Input.ButtonDown("Fire1");
        host.RunFrames(60);

        var most = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            host.Frame();
            // Sampled every 30th frame, so a shorter peak can be missed. The searches run inside
            // the timed loop and count towards its time and bytes.
            if (f % 30 == 0) most = Math.Max(most, host.Scene.FindComponents<ParticleBurst>().Count + host.Scene.FindComponents<Decal>().Count);
        }
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Includes shots fired during the 60 warm-up frames.
        var shots = int.MaxValue - gun.curAmmo;
        Console.WriteLine($"frames {frames}, shots {shots}, most effects alive {most}, errors {host.Log.ErrorCount}");
        Console.WriteLine($"shooting frame: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame, {bytes / (double)frames:F0} bytes/frame");
        return host.Log.ErrorCount == 0 ? 0 : 1;
    }
}
