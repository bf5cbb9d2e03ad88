/*
 * Checks that an overlay takes the place of the scene it holds. The game scene fills the screen
 * with red, and a behaviour in it starts a blue overlay on its fifth update. After 20 frames the
 * engine must report the scene as held, and the centre pixel of the screenshot must be blue.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Desktop;

namespace Ragshot.Platform.Desktop.Tests;

public sealed class OverlayDrawingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ragshot-overlay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Puts a full-screen blue overlay up once the game has run a few frames.</summary>
    private sealed class PutUpOverlay : Behaviour
    {
        private int _frames;
        protected override void OnUpdate()
        {
            // Equality, not "at least", makes this fire once: updates 1 to 4 return early, and so
            // would any after the fifth.
            if (++_frames != 5) return;
            Engine.BeginOverlay("advertisement", s =>
            {
                var c = Canvas.Create(s, "ad", 800, 600);
                // The zero position and size do not matter, as Stretch makes the image fill the
                // canvas.
                UiBuild.Image(c.Transform, "poster", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0.1f, 0.2f, 0.9f)).UiRect!.Stretch();
            });
        }
    }

    [DisplayFact]
    public void An_overlay_is_drawn_instead_of_the_held_scene()
    {
        using var engine = new Engine(new EngineOptions { DataDir = _dir, Headless = false });
        using var strict = new Platform.Testing.StrictLog(engine.Log);
        engine.BuildScene(s =>
        {
            var c = Canvas.Create(s, "game", 800, 600);
            UiBuild.Image(c.Transform, "red", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0.9f, 0.1f, 0.1f)).UiRect!.Stretch();
            s.CreateObject("ad trigger").AddComponent<PutUpOverlay>();
        });
        var shot = Path.Combine(_dir, "overlay.png");
        Assert.Equal(0, DesktopHost.Run(engine, new DesktopRunOptions { Frames = 20, ScreenshotPath = shot, VSync = false }));
        Assert.True(engine.IsHeld);

        var (rgba, w, h) = Png.Decode(File.ReadAllBytes(shot));
        // Byte offset of the centre pixel, four bytes each: in an 800 × 600 picture (300 * 800 +
        // 400) * 4 = 961,600.
        var p = (h / 2 * w + w / 2) * 4;
        // The overlay has about 230 blue and 26 red and the scene about the reverse, so these
        // limits leave wide room on both sides.
        Assert.True(rgba[p + 2] > 180 && rgba[p] < 80, $"the centre is ({rgba[p]}, {rgba[p + 1]}, {rgba[p + 2]}), not the overlay's blue");
    }
}
