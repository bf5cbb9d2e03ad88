/*
 * Runs a scripted UI scene headless at two screen sizes and prints the wall time and the bytes
 * allocated per frame. Run chooses the frame count and calls Measure three times, the first as a
 * warm-up. Each Measure builds a fresh host, runs 60 frames outside the count, then repeats a
 * 120-frame cycle of touches and mouse input around host.Frame, so the input calls are part of the
 * figures. Menu draws its buttons, and hit-tests them, each time its OnGui is called.
 */
using System.Diagnostics;
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Bench;

/// <summary>
/// A sandbox HUD (sticks, fire button, counters, a slider panel) plus a 19-button GUI menu, with two
/// fingers dragging and the mouse clicking: time and allocation per frame of the UI work.
/// </summary>
public static class UiBench
{
    private sealed class Menu : Behaviour
    {
        /// <summary>
        /// Built once, so joining these strings adds nothing to the bytes counted per frame.
        /// </summary>
        private static readonly string[] Labels = Enumerable.Range(1, 18).Select(i => "Level " + i).ToArray();
        public int Clicks;

        protected internal override void OnGui()
        {
            int w = Gui.ScreenWidth / 2, h = Gui.ScreenHeight / 2;
            for (var i = 0; i < 18; i++)
            {
                // Remainder gives the column and integer division the row: i = 4 is column 1, row
                // 1, at x = w - 140, y = h - 235.
                if (Gui.Button(new Rect(w - 420 + 280 * (i % 3), h - 300 + 65 * (i / 3), 280, 80), Labels[i])) Clicks++;
            }
            if (Gui.Button(new Rect(w - 196, h + 100, 392, 112), "More levels")) Clicks++;
        }
    }

    public static int Run(string[] args)
    {
        var frames = args.Contains("--short") ? 600 : 6000;
        // The same work at the layout's size and at full HD, where the GUI scales its virtual screen.
        Measure(frames / 4, 1280, 720, print: false); // warm-up: the first run pays for the JIT
        Measure(frames, 1280, 720);
        Measure(frames, 1920, 1080);
        return 0;
    }

    private static void Measure(int frames, int width, int height, bool print = true)
    {
        using var host = new HeadlessHost(configure: o => { o.ScreenWidth = width; o.ScreenHeight = height; });
        // Filled inside the build callback but held out here, because the measured loop changes
        // the first counter.
        var texts = new List<UiText>();
        host.Build(s =>
        {
            var c = Canvas.Create(s, "Canvas", 1280, 720, "canvas");
            UiBuild.Image(c.Transform, "stick", Vector2.Zero, new Vector2(40, 40), new Vector2(240, 240), new Color(1, 1, 1, 0.2f), 120);
            UiBuild.Image(c.Transform, "look", new Vector2(1, 0), new Vector2(-300, 40), new Vector2(500, 400), Color.Clear);
            UiBuild.Image(c.Transform, "fire", new Vector2(1, 0), new Vector2(-40, 40), new Vector2(180, 180), Color.Red, 90).UiRect!.Shortcut = "Fire1";
            for (var i = 0; i < 6; i++)
            {
                texts.Add(UiBuild.Text(c.Transform, "t" + i, "0", 28, new Vector2(0, 1), new Vector2(20, -20 - 40 * i), new Vector2(300, 40), TextAnchor.MiddleLeft));
            }
            for (var i = 0; i < 3; i++) UiBuild.Slider(c.Transform, "s" + i, new Vector2(0.5f, 1), new Vector2(0, -100 - 60 * i), new Vector2(400, 30), 0, 100, 50);
            for (var i = 0; i < 8; i++) UiBuild.Button(c.Transform, "b" + i, "Scene " + i, new Vector2(0.5f, 0), new Vector2(-420 + 120 * i, 20), new Vector2(110, 50));
            s.CreateObject("menu").AddComponent<Menu>();
            var cam = s.CreateObject("camera");
            cam.AddComponent<CrosshairOverlay>();
        });
        host.RunFrames(60);

        // Counts the allocations of this thread alone; anything allocated on another thread is not
        // in the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            // Both fingers go down at t = 0, drag for t = 1 to 99, lift at 100 and stay off until
            // the cycle restarts at 120.
            var t = f % 120;
            if (t == 0) { host.Input.TouchDown(1, new Vector2(160, 560)); host.Input.TouchDown(2, new Vector2(900, 500)); }
            else if (t < 100) { host.Input.TouchMove(1, new Vector2(160 + t, 560 - t)); host.Input.TouchMove(2, new Vector2(900 - t, 500)); }
            else if (t == 100) { host.Input.TouchUp(1); host.Input.TouchUp(2); }
            host.Input.MouseMove(new Vector2(300 + t, 200));
            // Held for four frames, t = 10 to 13, which makes one press and one release per cycle.
            host.Input.MouseButton(MouseButton.Left, t is >= 10 and < 14);
            // Counters that change now and then, as kills do.
            if (f % 50 == 0) texts[0].Text = (f / 50).ToString(System.Globalization.CultureInfo.InvariantCulture);
            host.Frame();
        }
        sw.Stop();
        // Read before the report formats its strings, so they are not counted.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var cmds = host.Scene.System<UiSystem>().DrawList.Count;
        if (!print) return;
        Console.WriteLine($"{width}x{height}: frames {frames}, draw commands per frame {cmds}");
        Console.WriteLine($"ui frame {width}x{height}: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame, {bytes / (double)frames:F0} bytes/frame");
    }
}
