using Raylib_cs;

namespace Ragshot.Platform.Desktop;

/// <summary>The window follows the player's display settings at once and remembers where it was left.</summary>
internal sealed partial class WindowLoop
{
    private bool _remember;
    private ShadowQuality? _rendererShadows;

    private void OpenWithSettings(DisplayOptions display)
    {
        // A run with a size of its own (a test, a capture) leaves the remembered window alone.
        _remember = _options.Width == null && _options.Height == null;
        if (display.Quality == null)
        {
            // First start: a CPU rasteriser gets the cheap look, a real GPU the full one.
            display.ApplyPreset(GlInfo.IsSoftware(GlInfo.Renderer()) ? QualityPreset.low : QualityPreset.high);
            _engine.Log.Info($"display quality picked for this renderer: {display.Quality}");
            _engine.Settings.Changed();
        }
        if (_remember && display.WindowMode == WindowMode.windowed && display.X is { } x && display.Y is { } y && OnSomeMonitor(x, y))
            Raylib.SetWindowPosition(x, y);
        if (_options.Fullscreen) display.WindowMode = WindowMode.borderless;
        Apply(_engine.Settings.Current);
        _engine.Settings.Applied += Apply;
    }

    /// <summary>A remembered place on a monitor that is gone would open the window out of sight.</summary>
    private static bool OnSomeMonitor(int x, int y)
    {
        for (var m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var p = Raylib.GetMonitorPosition(m);
            if (x >= p.X - 64 && y >= p.Y - 64 && x < p.X + Raylib.GetMonitorWidth(m) - 64 && y < p.Y + Raylib.GetMonitorHeight(m) - 64) return true;
        }
        return false;
    }

    private void Apply(PlayerSettings s)
    {
        var d = s.Display;
        if (_options.VSync == null)
        {
            if (d.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        Raylib.SetTargetFPS(d.FrameCap);
        _renderer.ShadowsEnabled = d.Shadows;
        // The medium preset takes the lighter shadow map; otherwise the renderer's own pick for this GPU.
        _rendererShadows ??= _renderer.ShadowQuality;
        _renderer.ShadowQuality = d.Quality == QualityPreset.medium ? ShadowQuality.Low : _rendererShadows.Value;
        _renderer.RenderScale = d.RenderScale;
        ApplyWindowMode(d);
    }

    private void ApplyWindowMode(DisplayOptions d)
    {
        var full = Raylib.IsWindowFullscreen();
        var borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (full && d.WindowMode != WindowMode.fullscreen) Raylib.ToggleFullscreen();
        if (borderless && d.WindowMode != WindowMode.borderless) Raylib.ToggleBorderlessWindowed();
        if (d.WindowMode == WindowMode.borderless && !borderless) Raylib.ToggleBorderlessWindowed();
        if (d.WindowMode == WindowMode.fullscreen && !full)
        {
            var m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        if (d.WindowMode == WindowMode.windowed && _remember && (Raylib.GetScreenWidth() != d.Width || Raylib.GetScreenHeight() != d.Height))
            Raylib.SetWindowSize(d.Width, d.Height);
    }

    private static void LeaveFullscreen()
    {
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Keeps the windowed size and place as the player drags them, for the next start.</summary>
    private void RememberWindow()
    {
        var d = _engine.Settings.Current.Display;
        if (!_remember || d.WindowMode != WindowMode.windowed || Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)
            || Raylib.IsWindowMinimized()) return;
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var p = Raylib.GetWindowPosition();
        if (w == d.Width && h == d.Height && d.X == (int)p.X && d.Y == (int)p.Y) return;
        (d.Width, d.Height, d.X, d.Y) = (Math.Max(320, w), Math.Max(200, h), (int)p.X, (int)p.Y);
        _engine.Settings.Changed();
    }

    private void ToggleFullscreenKey()
    {
        var d = _engine.Settings.Current.Display;
        d.WindowMode = d.WindowMode == WindowMode.windowed ? WindowMode.borderless : WindowMode.windowed;
        _engine.Settings.Changed();
    }

    private void ToggleFrameTimes()
    {
        var g = _engine.Settings.Current.Game;
        g.ShowFrameTimes = !g.ShowFrameTimes;
        _engine.Settings.Changed();
    }
}
