/*
 * Renders one fixed scene in the window twice, with high and with low shadows, and compares the
 * pictures. Render builds the scene and runs it for three frames, while its ForceShadows component
 * sets the requested quality on the renderer. ShadowPixels counts shadowed floor by colour; the
 * test wants the two counts close and few pixels far apart. Geometry, camera and size are the same
 * in both runs, so the byte arrays line up index for index.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Desktop;

namespace Ragshot.Platform.Desktop.Tests;

public sealed class ShadowQualityTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ragshot-shq-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The cheap shadows keep what a player sees: a crate and a post still ground themselves on the floor.</summary>
    [DisplayFact]
    public void Low_shadows_give_the_same_shadows_as_high_ones()
    {
        var high = Render("high", ShadowQuality.High);
        var low = Render("low", ShadowQuality.Low);
        var (shadowHigh, shadowLow) = (ShadowPixels(high), ShadowPixels(low));
        Assert.True(shadowHigh > 1000, $"high: only {shadowHigh} shadowed floor pixels");
        // With 2000 shadowed pixels in the high picture, the low one may have 1600 to 2400.
        Assert.InRange(shadowLow, shadowHigh * 0.8, shadowHigh * 1.2);
        var differing = 0;
        for (var i = 0; i < high.Length; i += 4)
        {
            // Takes the largest change of the three channels, so a shift in one colour is not
            // averaged away; alpha is left out.
            var d = Math.Max(Math.Abs(high[i] - low[i]), Math.Max(Math.Abs(high[i + 1] - low[i + 1]), Math.Abs(high[i + 2] - low[i + 2])));
            if (d > 40) differing++;
        }
        // Softer or coarser shadow edges only.
        Assert.True(differing < shadowHigh / 5, $"{differing} pixels differ between high and low shadows");
    }

    /// <summary>Grey floor pixels well darker than the lit floor, below the horizon (the crate is orange, the post thin).</summary>
    private static int ShadowPixels(byte[] rgba)
    {
        var n = 0;
        // Skips the top 40 rows at 480 pixels a row and four bytes a pixel, so it holds only for
        // the size Render asserts.
        for (var p = 480 * 40 * 4; p < rgba.Length; p += 4)
        {
            int r = rgba[p], g = rgba[p + 1], b = rgba[p + 2];
            // Near-equal channels mean grey, and the average picks the dark part: (100, 100, 95)
            // averages 98 and counts, while (160, 100, 40) fails because red and green are 60
            // apart.
            if (Math.Abs(r - g) < 30 && Math.Abs(g - b) < 40 && (r + g + b) / 3 is > 60 and < 150) n++;
        }
        return n;
    }

    /// <summary>Sets the renderer's shadows before the first frame is drawn, whatever the settings picked.</summary>
    private sealed class ForceShadows : Behaviour
    {
        public ShadowQuality Quality { get; set; }

        protected override void OnStart()
        {
            var r = (SceneRenderer)Engine.Renderer!;
            // Switched on as well, since a quality level shows nothing while shadows are off.
            r.ShadowsEnabled = true;
            r.ShadowQuality = Quality;
        }
    }

    private byte[] Render(string name, ShadowQuality quality)
    {
        // Each quality has its own data folder, so settings stored by one run cannot reach the
        // other.
        using var engine = new Engine(new EngineOptions { DataDir = Path.Combine(_dir, name), Headless = false });
        using var strict = new Platform.Testing.StrictLog(engine.Log);
        engine.BuildScene(s =>
        {
            var look = s.System<RenderSettings>();
            look.SunDirection = Vector3.Normalize(new Vector3(0.5f, -1f, -0.6f));
            look.ShadowDistance = 20f;
            var c = s.CreateObject("cam", new Vector3(0, 3, -4));
            c.Tag = Camera.MainCameraTag;
            c.Transform.LookAt(new Vector3(0, 0, 0));
            c.AddComponent<Camera>();
            c.AddComponent<ForceShadows>().Quality = quality;
            var floor = s.CreateObject("floor", new Vector3(0, -0.5f, 0));
            // Scaled to 1 high and centred at -0.5, the floor has its top at y = 0. The crate's
            // centre at 0.5 and the 1.5 high post's at 0.75 make them stand on it.
            floor.Transform.LocalScale = new Vector3(20, 1, 20);
            floor.AddComponent<MeshRenderer>().Material = new Material(new Color(0.7f, 0.7f, 0.68f));
            var crate = s.CreateObject("crate", new Vector3(0, 0.5f, 0.8f));
            crate.AddComponent<MeshRenderer>().Material = new Material(new Color(0.8f, 0.5f, 0.2f));
            var post = s.CreateObject("post", new Vector3(-1.5f, 0.75f, 1));
            post.Transform.LocalScale = new Vector3(0.12f, 1.5f, 0.12f);
            post.AddComponent<MeshRenderer>().Material = new Material(new Color(0.3f, 0.3f, 0.3f));
        });
        var shot = Path.Combine(_dir, name + ".png");
        Assert.Equal(0, DesktopHost.Run(engine, new DesktopRunOptions { Frames = 3, ScreenshotPath = shot, Width = 480, Height = 270, VSync = false }));
        var (rgba, w, h) = Png.Decode(File.ReadAllBytes(shot));
        Assert.Equal((480, 270), (w, h));
        return rgba;
    }
}
