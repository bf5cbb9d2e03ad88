/*
 * Opens a raylib window for a benchmark and returns null on success, or an exit code for the
 * caller to return after the reason has gone to standard error.
 */
using Ragshot.Platform.Desktop;
using Raylib_cs;

namespace Ragshot.Bench;

/// <summary>The window a drawing benchmark needs, or the exit code that says why there is none.</summary>
public static class BenchWindow
{
    public static int? Open(string bench, int width, int height, TraceLogLevel log = TraceLogLevel.Warning)
    {
        // Only Linux is checked beforehand, and either variable is enough: the run is refused when
        // both the X11 and the Wayland one are missing or empty.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine($"{bench}: needs a display (DISPLAY is not set); run it under Xvfb");
            return DesktopHost.ExitNoDisplay;
        }
        Raylib.SetTraceLogLevel(log);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(width, height, $"Ragshot {bench} benchmark");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"{bench}: the window could not be opened");
            return DesktopHost.ExitNoDisplay;
        }
        // Zero lifts raylib's frame cap, so the benchmark isn't slowed by waiting.
        Raylib.SetTargetFPS(0);
        return null;
    }
}
