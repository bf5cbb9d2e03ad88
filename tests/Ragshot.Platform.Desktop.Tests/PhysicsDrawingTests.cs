/*
 * Checks that physics, camera projection and drawing agree on where a moving body is. A bright
 * green box falls for 40 frames in a real window, and the last picture is saved. The test then
 * averages the positions of the green pixels and compares the result with the point the camera
 * computes for the body. The body and camera are caught in variables while the scene is built, so
 * they can be read after the run.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Desktop;

namespace Ragshot.Platform.Desktop.Tests;

public sealed class PhysicsDrawingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ragshot-phys-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DisplayFact]
    public void A_falling_body_is_drawn_where_the_camera_says_it_is()
    {
        using var engine = new Engine(new EngineOptions { DataDir = _dir, Headless = false });
        using var strict = new Platform.Testing.StrictLog(engine.Log);
        PhysicsBody body = null!;
        Camera cam = null!;
        engine.BuildScene(s =>
        {
            var c = s.CreateObject("cam", new Vector3(0, 2, -8));
            c.Tag = Camera.MainCameraTag;
            cam = c.AddComponent<Camera>();
            var floor = s.CreateObject("floor", new Vector3(0, -0.5f, 0));
            floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            var fr = floor.AddComponent<MeshRenderer>();
            fr.Transform.LocalScale = new Vector3(20, 1, 20);
            fr.Color = new Color(0.3f, 0.3f, 0.3f);
            // Off to +x, so it must show on the right half of the picture.
            var box = s.CreateObject("box", new Vector3(2.5f, 4, 0));
            box.AddComponent<BoxCollider>();
            body = box.AddComponent<PhysicsBody>();
            // Unlit keeps light and shadow from changing the colour, so the green test on the
            // pixels below can use fixed limits.
            box.AddComponent<MeshRenderer>().Material = new Material(new Color(0.1f, 0.9f, 0.1f)) { Unlit = true };
        });
        var shot = Path.Combine(_dir, "fall.png");
        var exit = DesktopHost.Run(engine, new DesktopRunOptions { Frames = 40, ScreenshotPath = shot, VSync = false });
        Assert.Equal(0, exit);
        // The box starts at y = 4. Without this check a box that never moved could still pass the
        // position test.
        Assert.True(body.Transform.Position.Y < 3.9f, $"the box did not fall ({body.Transform.Position})");

        var (rgba, w, h) = Png.Decode(File.ReadAllBytes(shot));
        // Compared directly with pixel positions, so it must use the picture's origin and y
        // direction.
        var expected = cam.WorldToScreenPoint(body.Transform.Position);
        long sx = 0, sy = 0, n = 0;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = (y * w + x) * 4;
                // Only strong green with little red and blue counts: the box is near (26, 230,
                // 26), while the grey floor has equal channels and cannot match.
                if (rgba[p + 1] > 200 && rgba[p] < 80 && rgba[p + 2] < 80) { sx += x; sy += y; n++; }
            }
        }
        // Has to come before the division, as n = 0 would make the centre NaN. It also rejects a
        // few stray pixels.
        Assert.True(n > 200, $"only {n} green pixels");
        var centre = new Vector2(sx / (float)n, sy / (float)n);
        // Drawn between its last two steps, so within a step's fall of where it ended up.
        Assert.True(centre.X > w / 2f, $"the +x box drew left of centre at {centre}");
        Assert.True(Vector2.Distance(centre, new Vector2(expected.X, expected.Y)) < 40, $"drawn at {centre}, the camera puts it at {expected}");
    }
}
