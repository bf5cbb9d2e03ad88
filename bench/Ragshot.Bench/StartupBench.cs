using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ragshot.Game;

namespace Ragshot.Bench;

/// <summary>
/// Start-up of the installed game: publishes it as the README says (ReadyToRun) unless
/// `--published DIR` names a build, then starts it once per scene with `--headless --frames 1
/// --stats -` and reads the cold scene load and the time from process start to the end of the
/// first frame. Beside each published run, in turn, the same scene starts from the plain build
/// (compiled at run time), so both see the same machine load. With a display, the range also
/// starts in a window. `--short`: six scenes; `--runs N`: starts per scene and build (best kept);
/// `--against DIR`: another published build (an earlier version, say) started in turn beside each,
/// so a before and after are measured under the same load.
/// </summary>
public static class StartupBench
{
    private const double LoadGoalMs = 50;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        var isShort = args.Contains("--short");
        var runs = int.TryParse(Option(args, "--runs"), NumberStyles.None, Inv, out var r) && r > 0 ? r : isShort ? 1 : 2;
        var root = FindRepository();
        if (root == null)
        {
            Console.Error.WriteLine("startup: run it from the repository (Ragshot.slnx not found above the working folder)");
            return 2;
        }
        var published = Option(args, "--published") ?? Publish(root);
        if (published == null) return 1;
        var installed = Executable(published);
        var against = Option(args, "--against") is { } other ? Executable(other) : null;
        var plain = Path.Combine(root, "src", "Ragshot", "bin", "Release", "net10.0", "ragshot.dll");
        var hasPlain = File.Exists(plain);
        if (!hasPlain) Console.WriteLine($"(no plain build at {plain}: build src/Ragshot in Release to compare)");

        var list = GameBuild.CreateBuildList();
        var scenes = Enumerable.Range(0, list.Count).Select(i => list[i]!.Name).ToList();
        if (isShort) scenes = scenes.Where((_, i) => i % (scenes.Count / 6 + 1) == 0).ToList();
        var data = Path.Combine(Path.GetTempPath(), "ragshot-startup-" + Environment.ProcessId.ToString(Inv));
        var pub = new List<(string Scene, double Load, double First)>();
        var jit = new List<(string Scene, double Load, double First)>();
        var before = new List<(string Scene, double Load, double First)>();
        try
        {
            foreach (var scene in scenes)
            {
                (double Load, double First) bestPub = (double.MaxValue, double.MaxValue), bestJit = bestPub, bestBefore = bestPub;
                for (var i = 0; i < runs; i++)
                {
                    if (Start(installed, [], scene, data, headless: true) is { } p) bestPub = Min(bestPub, p);
                    if (against != null && Start(against, [], scene, data, headless: true) is { } b) bestBefore = Min(bestBefore, b);
                    if (hasPlain && Start("dotnet", [plain], scene, data, headless: true) is { } j) bestJit = Min(bestJit, j);
                }
                if (bestPub.Load == double.MaxValue || (against != null && bestBefore.Load == double.MaxValue)) return 1;
                pub.Add((scene, bestPub.Load, bestPub.First));
                if (hasPlain) jit.Add((scene, bestJit.Load, bestJit.First));
                if (against != null) before.Add((scene, bestBefore.Load, bestBefore.First));
                Console.WriteLine(string.Create(Inv, $"{scene}: load {bestPub.Load:0.0} ms, first frame {bestPub.First:0} ms")
                    + (against != null ? string.Create(Inv, $" (against: {bestBefore.Load:0.0} ms, {bestBefore.First:0} ms)") : "")
                    + (hasPlain ? string.Create(Inv, $" (plain build: {bestJit.Load:0.0} ms, {bestJit.First:0} ms)") : ""));
            }
            // Loads in play: the built-in player tours the game from the menu; every scene after the first counts.
            foreach (var (name, program) in against != null ? [("published", installed), ("against", against)] : new[] { ("published", installed) })
            {
                if (Tour(program, data) is not { } loads) return 1;
                if (loads.Count == 0)
                {
                    Console.WriteLine($"in play, {name}: the build reports no loads after the first (an older build)");
                    continue;
                }
                var worst = loads.MaxBy(l => l.Ms);
                var sorted = loads.Select(l => l.Ms).Order().ToArray();
                Console.WriteLine(string.Create(Inv,
                    $"in play, {name} (tour, {loads.Count} loads after the first): median {sorted[sorted.Length / 2]:0.0} ms, max {worst.Ms:0.0} ms ({worst.Scene}), {loads.Count(l => l.Ms > LoadGoalMs)} over {LoadGoalMs:0} ms"));
            }
            if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
            {
                const string range = "Scene02rangesoldiercrates";
                for (var i = 0; i < runs; i++)
                {
                    if (Start(installed, [], range, data, headless: false) is { } w)
                        Console.WriteLine(string.Create(Inv, $"window, {range}: load {w.Load:0.0} ms, start to first frame {w.First:0} ms"));
                    if (against != null && Start(against, [], range, data, headless: false) is { } b)
                        Console.WriteLine(string.Create(Inv, $"window, {range}, against: load {b.Load:0.0} ms, start to first frame {b.First:0} ms"));
                }
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        Summary("plain build", jit);
        Summary("against " + Option(args, "--against"), before);
        Summary("published (ReadyToRun)", pub);
        return 0;
    }

    private static string Executable(string dir) => Path.Combine(dir, OperatingSystem.IsWindows() ? "ragshot.exe" : "ragshot");

    private static (double, double) Min((double Load, double First) a, (double Load, double First) b) => (Math.Min(a.Load, b.Load), Math.Min(a.First, b.First));

    private static void Summary(string name, List<(string Scene, double Load, double First)> rows)
    {
        if (rows.Count == 0) return;
        var worst = rows.MaxBy(x => x.Load);
        var loads = rows.Select(x => x.Load).Order().ToArray();
        var firsts = rows.Select(x => x.First).Order().ToArray();
        var over = rows.Count(x => x.Load > LoadGoalMs);
        Console.WriteLine(string.Create(Inv,
            $"{name}: cold scene load median {loads[loads.Length / 2]:0.0} ms, max {worst.Load:0.0} ms ({worst.Scene}), {over} of {rows.Count} scenes over {LoadGoalMs:0} ms; start to first frame median {firsts[firsts.Length / 2]:0} ms, max {firsts[^1]:0} ms"));
    }

    /// <summary>One start of the game; its --stats summary says how long the scene and the first frame took.</summary>
    private static (double Load, double First)? Start(string program, string[] first, string scene, string data, bool headless)
    {
        using var stats = StatsOf(program, [.. first, "--scene", scene, "--frames", "1", "--data-dir", data, .. headless ? ["--headless"] : Array.Empty<string>()]);
        if (stats == null) return null;
        var s = stats.RootElement.GetProperty("startup_ms");
        return (s.GetProperty("sceneLoad").GetDouble(), s.GetProperty("toFirstFrame").GetDouble());
    }

    /// <summary>Scene builds after the first in a headless tour of the whole game.</summary>
    private static List<(string Scene, double Ms)>? Tour(string program, string data)
    {
        using var stats = StatsOf(program, ["--headless", "--autoplay", "--frames", "6000", "--data-dir", data]);
        if (stats == null) return null;
        return stats.RootElement.TryGetProperty("scene_loads_ms", out var loads)
            ? loads.EnumerateArray().Skip(1).Select(l => (l.GetProperty("scene").GetString()!, l.GetProperty("ms").GetDouble())).ToList()
            : [];
    }

    /// <summary>Runs the game with these arguments and `--stats -`; its summary, or null (said on stderr) when it failed.</summary>
    private static JsonDocument? StatsOf(string program, string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--stats");
        psi.ArgumentList.Add("-");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode == 0) return JsonDocument.Parse(output);
        Console.Error.WriteLine($"startup: {program} {string.Join(' ', args)} exited with {p.ExitCode}: {err.Result}");
        return null;
    }

    private static string? Publish(string root)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ragshot-published-" + Environment.ProcessId.ToString(Inv));
        Console.WriteLine($"publishing to {dir} ...");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        foreach (var a in (string[])["publish", "src/Ragshot", "-c", "Release", "-p:PublishReadyToRun=true", "-o", dir]) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode == 0) return dir;
        Console.Error.WriteLine($"startup: publishing failed ({p.ExitCode}):\n{output}{err.Result}");
        return null;
    }

    private static string? FindRepository()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Ragshot.slnx"))) return d.FullName;
        }
        return null;
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
