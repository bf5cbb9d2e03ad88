using System.Diagnostics;
using System.Text.Json;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Reliability;

/// <summary>A long unattended run: the tour through every scene with content, and a range that runs dry.</summary>
public sealed class SoakTests : IDisposable
{
    private const int Frames = 30_000;
    /// <summary>The engine's frame-time clamp: a frame longer than this is a stall a player sees.</summary>
    private const double StallMs = 1000.0 / 3;
    private readonly string _dir = Directory.CreateTempSubdirectory("ragshot-soak-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public async Task The_tour_plays_for_thirty_thousand_frames_with_no_error_no_stall_and_a_flat_live_heap()
    {
        // A process of its own, so the live heap is the game's alone and not the other tests'.
        var stats = Path.Combine(_dir, "s.json");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var info = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "ragshot.dll"), "--headless", "--autoplay", "--seed", "1",
                     "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Path.Combine(_dir, "data"), "--stats", stats })
            info.ArgumentList.Add(a);
        using var child = Process.Start(info)!;
        var err = child.StandardError.ReadToEndAsync();
        await child.StandardOutput.ReadToEndAsync();
        await child.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(3));
        Assert.True(child.ExitCode == 0, await err);

        var s = JsonDocument.Parse(File.ReadAllText(stats)).RootElement;
        Assert.True(s.GetProperty("errors").GetInt32() == 0, await err);
        Assert.Equal(Frames, s.GetProperty("frames").GetInt32());
        var scenes = s.GetProperty("scenesVisited").GetArrayLength();
        Assert.True(scenes >= 30, $"the tour saw only {scenes} scenes");
        // Start-up (compiling, the first scene) is no stall of play; every frame after it must be under the clamp.
        // The frame's own work is what counts: wall time also holds whatever else this machine runs meanwhile.
        var times = s.GetProperty("frame_time_ms");
        var worst = times.GetProperty("cpuMaxAfterStart").GetDouble();
        Assert.True(worst < StallMs, $"a frame worked for {worst} ms (wall time: slowest after start-up {times.GetProperty("maxAfterStart").GetDouble()} ms)");
        var heap = s.GetProperty("live_heap_bytes");
        long warm = heap.GetProperty("warm").GetInt64(), end = heap.GetProperty("end").GetInt64();
        // Scenes differ in size; a leak grows past any of them.
        Assert.True(end <= warm + Math.Max(2L << 20, warm / 4), $"live heap grew from {warm} to {end} bytes after warm-up");
    }

    [Theory]
    // The range's restart button, its own menu's button, the alien panel's restart, the pause list's entry for the scene.
    [InlineData("Scene02rangesoldiercrates")]
    [InlineData("Scene11soldiersofatv")]
    [InlineData("alientvsofa")]
    [InlineData("Scene17spacegravityzombie")]
    public void The_built_in_player_reloads_a_sandbox_that_has_run_out_of_cartridges(string sceneName)
    {
        using var host = new HeadlessHost(GameBuild.CreateBuildList());
        host.LoadScene(sceneName);
        var player = new AutoPlayer(seed: 4, host.Input);
        host.Engine.InputSource = player;
        host.Frame();
        var dry = host.Scene;
        var rifle = dry.FindComponent<SnaiperRifle>()!;
        rifle.curAmmo = 0;
        rifle.inventoryAmmo = 0;
        host.RunUntil(() => host.Scene != dry, 600, "the built-in player should load the empty scene again");
        Assert.Equal(sceneName, host.Scene.Name);
        Assert.Equal(1, player.Restarts);
        host.RunFrames(120);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.True(host.Scene.FindComponent<SnaiperRifle>()!.inventoryAmmo > 0);
        Assert.Equal(1, player.Restarts);
    }
}
