/*
 * Starts the game as a child process for three frames and inspects what it wrote to stderr. The
 * child must exit with code 0, print none of the sound libraries' own lines and mention audio at
 * most once. Its data folder is a fresh temporary path, removed at the end even if a check fails.
 */
namespace Ragshot.Platform.Desktop.Tests;

public sealed class QuietStartTests
{
    /// <summary>Native stderr is only visible from outside the process, so the game runs as a child.</summary>
    [DisplayFact]
    public async Task A_window_run_leaves_the_sound_libraries_own_messages_off_stderr()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ragshot-quiet-" + Guid.NewGuid().ToString("N"));
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { typeof(Program).Assembly.Location, "--scene", "lookdev", "--frames", "3", "--data-dir", dir }) psi.ArgumentList.Add(a);
        try
        {
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Both reads start before the wait. If a pipe filled up with nobody reading it, the
            // child would block on its next write and never exit.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            // A game that hangs fails the test after 120 s, because the wait then throws.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            await p.WaitForExitAsync(timeout.Token);
            var text = await err;
            await output;
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {text}");
            // With a sound card nothing is said; without one, the game's own line and nothing else.
            var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal));
            // Case is ignored here, unlike in the check above, so the game's own line counts
            // whatever its spelling.
            Assert.True(lines.Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, text);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
