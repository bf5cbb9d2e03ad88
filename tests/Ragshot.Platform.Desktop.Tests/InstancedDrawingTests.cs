/*
 * Draws one scene twice, once with single draw calls and once with instancing, and compares the
 * two screenshots. Render builds the scene, runs it for three frames in a real window and returns
 * the pixels with the draw call count. ForceThreshold sits on the camera object and is the link to
 * the renderer: it sets the instancing threshold at start and copies the count back on each
 * update. The draw counts are checked first, because equal pictures prove nothing unless the two
 * runs really took different paths.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Desktop;

namespace Ragshot.Platform.Desktop.Tests;

public sealed class InstancedDrawingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ragshot-inst-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Moves the renderer's instancing threshold before the first frame is drawn, and reads back its draw calls.</summary>
    private sealed class ForceThreshold : Behaviour
    {
        public int Threshold { get; set; }
        public int DrawCalls { get; private set; }

        /// <summary>
        /// The cast needs the desktop renderer to be in place by now; with none, or one of another
        /// type, this throws.
        /// </summary>
        protected override void OnStart() => ((SceneRenderer)Engine.Renderer!).InstanceThreshold = Threshold;

        /// <summary>
        /// Each update overwrites the last reading, so Render returns only the final one.
        /// </summary>
        protected override void OnUpdate() => DrawCalls = ((SceneRenderer)Engine.Renderer!).DrawCalls;
    }

    [DisplayFact]
    public void Instanced_and_single_draws_give_the_same_picture()
    {
        // No batch reaches int.MaxValue, so everything is drawn singly; with a threshold of 1 even
        // the lone floor is instanced.
        var (single, singleCalls) = Render("single", int.MaxValue);
        var (instanced, instancedCalls) = Render("instanced", 1);
        // The floor and 8 boxes one by one, against three batches (floor, boxes, mirrored boxes); the shadow
        // map of a still scene is reused, so these are the main pass alone.
        Assert.Equal((9, 3), (singleCalls, instancedCalls));
        Assert.Equal(single.Length, instanced.Length);
        var differing = 0;
        for (var i = 0; i < single.Length; i += 4)
        {
            // The largest difference among red, green and blue; alpha is left out. Bytes are
            // subtracted as ints, so 10 - 200 gives 190 after Abs and does not wrap.
            var d = Math.Max(Math.Abs(single[i] - instanced[i]), Math.Max(Math.Abs(single[i + 1] - instanced[i + 1]), Math.Abs(single[i + 2] - instanced[i + 2])));
            if (d > 24) differing++;
        }
        // Only edge pixels may round differently.
        var pixels = single.Length / 4;
        // At 480 × 270 there are 129,600 pixels, and 129,600 / 500 is 259, so at most 258 may
        // differ.
        Assert.True(differing < pixels / 500, $"{differing} of {pixels} pixels differ between instanced and single draws");
    }

    private (byte[] Rgba, int DrawCalls) Render(string name, int threshold)
    {
        // Filled in by the scene recipe and read after the run, which is how the draw count gets
        // out.
        ForceThreshold force = null!;
        using var engine = new Engine(new EngineOptions { DataDir = Path.Combine(_dir, name), Headless = false });
        using var strict = new Platform.Testing.StrictLog(engine.Log);
        engine.BuildScene(s =>
        {
            var look = s.System<RenderSettings>();
            look.SunDirection = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.45f));
            look.ShadowDistance = 20f;
            var c = s.CreateObject("cam", new Vector3(0, 3, -7));
            c.Tag = Camera.MainCameraTag;
            c.Transform.LookAt(new Vector3(0, 0.5f, 0));
            c.AddComponent<Camera>();
            force = c.AddComponent<ForceThreshold>();
            // Must be set before the behaviour starts, since OnStart reads it once.
            force.Threshold = threshold;
            var floor = s.CreateObject("floor", new Vector3(0, -0.5f, 0));
            floor.Transform.LocalScale = new Vector3(20, 1, 20);
            floor.AddComponent<MeshRenderer>().Material = new Material(new Color(0.6f, 0.55f, 0.5f))
            {
                Pattern = SurfacePattern.Tiles, PatternColor = new Color(0.3f, 0.25f, 0.2f), PatternScale = 1f,
            };
            // Turned, scaled unevenly and some mirrored: the cases where normals and winding go wrong first.
            var crate = new Material(new Color(0.8f, 0.5f, 0.2f)) { Pattern = SurfacePattern.Checker, PatternColor = new Color(0.5f, 0.3f, 0.1f), PatternScale = 0.25f };
            for (var i = 0; i < 8; i++)
            {
                var box = s.CreateObject("box" + i, new Vector3(-3.5f + i, 0.5f + (i % 2) * 0.6f, (i % 3) * 0.7f));
                // A negative scale on one axis mirrors the box. This happens at i = 0 and 4,
                // giving six plain boxes and two mirrored ones.
                box.Transform.LocalScale = new Vector3(i % 4 == 0 ? -0.8f : 0.8f, 0.6f + 0.1f * i, 0.7f);
                box.Transform.LocalEulerAngles = new Vector3(10 * i, 25 * i, 0);
                // All eight share one material, so handedness alone splits them into two batches.
                box.AddComponent<MeshRenderer>().Material = crate;
            }
        });
        // Named after the run, so the second picture does not overwrite the first.
        var shot = Path.Combine(_dir, name + ".png");
        var exit = DesktopHost.Run(engine, new DesktopRunOptions { Frames = 3, ScreenshotPath = shot, Width = 480, Height = 270, VSync = false });
        Assert.Equal(0, exit);
        return (Png.Decode(File.ReadAllBytes(shot)).Rgba, force.DrawCalls);
    }
}
