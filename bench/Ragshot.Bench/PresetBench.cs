/*
 * Loads one scene into one engine and renderer, then moves that renderer through the low, medium
 * and high presets while a manual clock steps the game by 1/60 s a frame. Frame times gather in
 * one list per preset, which the end of Run sorts for its percentiles. The window has to open
 * before the engine and renderer are made, and it closes in the finally block once the engine has
 * been disposed.
 */
using System.Diagnostics;
using System.Globalization;
using Ragshot.Game;
using Ragshot.Platform;
using Ragshot.Platform.Desktop;
using Raylib_cs;

namespace Ragshot.Bench;

/// <summary>
/// The range in a 1280 × 720 window at each quality preset, in alternating blocks so every preset
/// sees the same machine state; p50 and p99 of the whole frame (game, drawing and present).
/// </summary>
public static class PresetBench
{
    /// <summary>
    /// Frames per turn. Both 60 and 600 divide by it, so each preset ends with exactly the
    /// requested number of samples.
    /// </summary>
    private const int Block = 20;

    public static int Run(string[] args)
    {
        var frames = args.Contains("--short") ? 60 : 600;
        if (BenchWindow.Open("presets", 1280, 720) is { } exit) return exit;
        try
        {
            var clock = new ManualClock();
            using var engine = new Engine(new EngineOptions { Headless = false, Clock = clock, BuildList = GameBuild.CreateBuildList() });
            engine.LoadFirstScene("Scene02rangesoldiercrates");
            var renderer = new SceneRenderer(engine);
            engine.Renderer = renderer;
            QualityPreset[] presets = [QualityPreset.low, QualityPreset.medium, QualityPreset.high];
            var times = presets.ToDictionary(p => p, _ => new List<double>());
            var sw = new Stopwatch();
            // Untimed warm-up, so loading and first-use costs stay out of the samples.
            for (var i = 0; i < 30; i++) { clock.Advance(1.0 / 60); engine.Frame(); }
            for (var done = 0; done < frames * presets.Length; done += Block)
            {
                // With done at 0, 20, 40 and 60 this picks low, medium, high and low again.
                var preset = presets[done / Block % presets.Length];
                var o = new DisplayOptions();
                o.ApplyPreset(preset);
                renderer.ShadowsEnabled = o.Shadows;
                renderer.RenderScale = o.RenderScale;
                renderer.ShadowQuality = preset == QualityPreset.high ? ShadowQuality.High : ShadowQuality.Low;
                for (var i = 0; i < Block; i++)
                {
                    sw.Restart();
                    clock.Advance(1.0 / 60);
                    engine.Frame();
                    times[preset].Add(sw.Elapsed.TotalMilliseconds);
                }
            }
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine($"renderer: {GlInfo.Renderer()}, 1280x720, {frames} frames per preset (antialiasing is off under software rendering at every preset)");
            foreach (var p in presets)
            {
                var t = times[p].Order().ToArray();
                // Nearest sample by index, clamped to the last one: with 60 samples, q = 0.99
                // gives 59.4, so index 59, the slowest frame.
                double P(double q) => t[Math.Min(t.Length - 1, (int)(q * t.Length))];
                Console.WriteLine(string.Create(inv, $"preset {p}: p50 {P(0.5):0.00} ms ({1000 / P(0.5):0} fps), p99 {P(0.99):0.00} ms"));
            }
            var low = times[QualityPreset.low].Order().ToArray();
            Console.WriteLine(string.Create(inv, $"low preset p50: {1000 / low[low.Length / 2]:0} fps"));
            renderer.Dispose();
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
