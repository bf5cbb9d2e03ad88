/*
 * Checks that the desktop program draws a real picture when there is a display, and that it exits
 * with a message when there is none. DisplayFactAttribute settles at construction whether a test
 * is skipped, by asking NoDisplayReason. The screenshot test runs the program in-process and
 * judges the decoded pixels. The no-display test starts it as a child process, so the display
 * variables can be removed for that process alone.
 */
using Ragshot.Platform.Desktop;

namespace Ragshot.Platform.Desktop.Tests;

/// <summary>A test that needs a real display (CI runs it under Xvfb); skipped with the reason when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        var reason = NoDisplayReason();
        // xunit runs a test whose Skip is null and reports any other text as the reason for
        // skipping.
        if (reason != null) Skip = reason;
    }

    internal static string? NoDisplayReason()
    {
        // Null means go ahead; DISPLAY only matters on Linux.
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display available (DISPLAY is not set and xvfb-run is missing; test.sh runs these under a virtual display)";
        // A local display ":N" has a socket; a missing one means the server is gone.
        if (display.StartsWith(':'))
        {
            // Drops the colon and the screen part: ":1.0" gives "1".
            var number = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{number}") && !Directory.Exists("/tmp/.X11-unix")) return $"no X server for DISPLAY={display}";
        }
        return null;
    }
}

public sealed class ScreenshotSmokeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ragshot-shot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DisplayFact]
    public void The_look_dev_scene_renders_a_picture_with_content()
    {
        var shot = Path.Combine(_dir, "lookdev.png");
        var stderr = new StringWriter();
        var exit = Program.Run(["--scene", "lookdev", "--frames", "60", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")], new StringWriter(), stderr);
        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        Assert.DoesNotContain("[error]", stderr.ToString());
        var (rgba, w, h) = Png.Decode(File.ReadAllBytes(shot));
        Assert.True(w >= 320 && h >= 200, $"screenshot is {w}x{h}");

        // Neither blank nor one colour: many distinct colours, and both dark and bright parts.
        var colours = new HashSet<int>();
        int darkest = 255 * 3, brightest = 0;
        // Four bytes per pixel times 7 samples every seventh pixel.
        for (var i = 0; i < rgba.Length; i += 4 * 7)
        {
            var sum = rgba[i] + rgba[i + 1] + rgba[i + 2];
            darkest = Math.Min(darkest, sum);
            brightest = Math.Max(brightest, sum);
            // Keeps the top five bits of each channel, so tiny differences do not swell the count:
            // 200 and 207 both become 25.
            colours.Add((rgba[i] >> 3) << 10 | (rgba[i + 1] >> 3) << 5 | (rgba[i + 2] >> 3));
        }
        Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours");
        Assert.True(brightest - darkest > 300, $"contrast only {brightest - darkest}");

        // +x is on the right: the red box sits in the right half of the picture.
        int redLeft = 0, redRight = 0;
        for (var y = 0; y < h; y += 2)
        {
            for (var x = 0; x < w; x += 2)
            {
                var p = (y * w + x) * 4;
                if (rgba[p] > 150 && rgba[p + 1] < 60 && rgba[p + 2] < 60)
                {
                    if (x < w / 2) redLeft++; else redRight++;
                }
            }
        }
        // One pixel in four is sampled, so 500 hits stand for about 2000 red pixels.
        Assert.True(redRight > 500 && redRight > redLeft * 4, $"red pixels left {redLeft}, right {redRight}");
    }
}

public sealed class NoDisplayTests
{
    [Fact]
    public async Task Without_a_display_the_game_says_so_and_exits_with_3()
    {
        // On other systems these variables do not decide whether a window can open, so the test
        // returns early and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var dll = typeof(Program).Assembly.Location;
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--scene", "lookdev", "--frames", "1", "--data-dir", Path.Combine(Path.GetTempPath(), "ragshot-nodisplay-" + Guid.NewGuid().ToString("N")) }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Reading starts before the wait, because a full error pipe would stall the child and the
        // wait with it.
        var err = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Throws after 60 seconds, so a hanging child fails the test instead of blocking the run.
        await p.WaitForExitAsync(timeout.Token);
        Assert.Equal(3, p.ExitCode);
        Assert.Contains("no display", await err, StringComparison.Ordinal);
    }
}
