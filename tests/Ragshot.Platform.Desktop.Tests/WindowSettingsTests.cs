using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Desktop;
using Raylib_cs;

namespace Ragshot.Platform.Desktop.Tests;

public sealed class WindowSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ragshot-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Notes what the window looks like a few frames in, then optionally asks for borderless.</summary>
    private sealed class WindowProbe : Behaviour
    {
        public bool switchToBorderless;
        public (int W, int H, int X, int Y, bool Borderless) seen;
        public (int W, int H) sceneSize;
        private int _frames;

        protected override void OnUpdate()
        {
            if (++_frames != 4) return;
            var p = Raylib.GetWindowPosition();
            seen = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)p.X, (int)p.Y, Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
            if (Engine.Renderer is SceneRenderer r) sceneSize = r.SceneSize;
            if (!switchToBorderless) return;
            Engine.Settings.Current.Display.WindowMode = WindowMode.borderless;
            Engine.Settings.Changed();
        }
    }

    private WindowProbe Run(Action<PlayerSettings>? set = null, bool borderless = false, int frames = 8)
    {
        using var engine = new Engine(new EngineOptions { DataDir = _dir, Headless = false });
        set?.Invoke(engine.Settings.Current);
        engine.Settings.Changed();
        WindowProbe probe = null!;
        engine.BuildScene(s =>
        {
            var cam = s.CreateObject("camera", new Vector3(0, 1, -4));
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>();
            s.CreateObject("box", new Vector3(0, 1, 0)).AddComponent<MeshRenderer>().Mesh = Mesh.Box;
            probe = s.CreateObject("probe").AddComponent<WindowProbe>();
            probe.switchToBorderless = borderless;
        });
        Assert.Equal(0, DesktopHost.Run(engine, new DesktopRunOptions { Frames = frames, VSync = false }));
        return probe;
    }

    [DisplayFact]
    public void The_window_mode_size_and_place_are_stored_and_come_back_at_the_next_start()
    {
        var first = Run(s =>
        {
            s.Display.Quality = QualityPreset.high;
            (s.Display.Width, s.Display.Height, s.Display.X, s.Display.Y) = (800, 450, 60, 40);
        }, borderless: true);
        Assert.Equal((800, 450, 60, 40, false), first.seen);
        var stored = SettingsStore.Open(_dir, new ErrorLog()).Current.Display;
        Assert.Equal((WindowMode.borderless, 800, 450), (stored.WindowMode, stored.Width, stored.Height));

        Assert.True(Run().seen.Borderless);
        // Back to a window: the remembered size and place again.
        var back = Run(s => s.Display.WindowMode = WindowMode.windowed);
        Assert.Equal((800, 450, 60, 40, false), back.seen);
    }

    [DisplayTheory]
    [InlineData(1f, 1280, 720)]
    [InlineData(0.5f, 640, 360)]
    [InlineData(0.75f, 960, 540)]
    public void The_scene_is_drawn_at_the_render_scale_of_the_window(float scale, int w, int h)
    {
        var probe = Run(s =>
        {
            s.Display.Quality = QualityPreset.custom;
            s.Display.RenderScale = scale;
            (s.Display.Width, s.Display.Height) = (1280, 720);
        });
        Assert.Equal((1280, 720), (probe.seen.W, probe.seen.H));
        Assert.Equal((w, h), probe.sceneSize);
    }
}

/// <summary>A table test that needs a real display; skipped with the reason when there is none.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        var reason = DisplayFactAttribute.NoDisplayReason();
        if (reason != null) Skip = reason;
    }
}
