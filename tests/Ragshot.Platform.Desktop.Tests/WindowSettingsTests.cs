/*
 * Checks that the window's mode, size and place survive from one run to the next, and that the
 * scene is drawn at the chosen render scale. Run builds a small scene in a fresh engine, applies
 * an optional settings change, opens the window for a few frames and returns the WindowProbe,
 * whose fields hold what it saw. The runs of a test share _dir, so each starts from the settings
 * the one before it left, and the order of calls in the storage test matters.
 */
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

    /// <summary>Notes what the window looks like a few frames in, then moves and resizes it as a player would.</summary>
    private sealed class WindowProbe : Behaviour
    {
        public bool drag;
        /// <summary>
        /// Filled before any drag, so it holds the size and place the window opened with.
        /// </summary>
        public (int W, int H, int X, int Y) seen;
        public (int W, int H) sceneSize;
        private int _frames;

        protected override void OnUpdate()
        {
            // Acts once, on the fourth update; a shorter run would leave the fields at zero. The
            // default 8 frames leave some after the drag for the new size and place to be picked
            // up.
            if (++_frames != 4) return;
            var p = Raylib.GetWindowPosition();
            seen = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)p.X, (int)p.Y);
            if (Engine.Renderer is SceneRenderer r) sceneSize = r.SceneSize;
            if (!drag) return;
            Raylib.SetWindowSize(960, 540);
            Raylib.SetWindowPosition(100, 70);
        }
    }

    private WindowProbe Run(Action<PlayerSettings>? set = null, bool drag = false, int frames = 8)
    {
        using var engine = new Engine(new EngineOptions { DataDir = _dir, Headless = false });
        // Settings are changed before DesktopHost.Run, so the window opens with them instead of
        // switching later.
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
            probe.drag = drag;
        });
        var messages = new StringWriter();
        var exit = DesktopHost.Run(engine, new DesktopRunOptions { Frames = frames, VSync = false, Messages = messages });
        Assert.True(exit == 0, $"exit {exit}: {messages}");
        // The engine is disposed on return, so callers read only the probe's plain fields.
        return probe;
    }

    [DisplayFact]
    public void The_window_mode_size_and_place_are_stored_and_come_back_at_the_next_start()
    {
        var first = Run(s =>
        {
            s.Display.Quality = QualityPreset.high;
            (s.Display.Width, s.Display.Height, s.Display.X, s.Display.Y) = (800, 450, 60, 40);
        }, drag: true);
        // The probe looked before it dragged, so this is the requested window; the dragged one
        // shows in the stored settings and the next run.
        Assert.Equal((800, 450, 60, 40), first.seen);
        // A new store on the same folder shows what reached the disk, not what the first engine
        // held in memory.
        var stored = SettingsStore.Open(_dir, new ErrorLog()).Current.Display;
        Assert.Equal((WindowMode.windowed, 960, 540, 100, 70), (stored.WindowMode, stored.Width, stored.Height, stored.X!.Value, stored.Y!.Value));
        Assert.Equal((960, 540, 100, 70), Run().seen);

        // Borderless covers the screen (the virtual display's 1280 × 720) and keeps the window's own size for later.
        var borderless = Run(s => s.Display.WindowMode = WindowMode.borderless);
        Assert.Equal((1280, 720, 0, 0), borderless.seen);
        Assert.Equal((1280, 720), borderless.sceneSize);
        stored = SettingsStore.Open(_dir, new ErrorLog()).Current.Display;
        Assert.Equal((WindowMode.borderless, 960, 540), (stored.WindowMode, stored.Width, stored.Height));
        // The windows after it, in the same process, open as they are asked to: the closing window gave
        // the window library its windowed state back.
        Assert.Equal((1280, 720, 0, 0), Run().seen);
        // Only the mode is set, so the size and place must come from the values kept through the
        // borderless run. From here each window opens after one of the other kind, windowed after
        // covering or the reverse.
        Assert.Equal((960, 540, 100, 70), Run(s => s.Display.WindowMode = WindowMode.windowed).seen);
        Assert.Equal((1280, 720, 0, 0), Run(s => s.Display.WindowMode = WindowMode.fullscreen).seen);
        Assert.Equal((960, 540, 100, 70), Run(s => s.Display.WindowMode = WindowMode.windowed).seen);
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
        // Only the scene shrinks, not the window: at 0.75, 1280 x 720 becomes 960 x 540.
        Assert.Equal((w, h), probe.sceneSize);
    }
}

/// <summary>A table test that needs a real display; skipped with the reason when there is none.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        // Shares the check with DisplayFact, so both kinds of test are skipped under the same
        // conditions.
        var reason = DisplayFactAttribute.NoDisplayReason();
        if (reason != null) Skip = reason;
    }
}
