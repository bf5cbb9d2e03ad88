/*
 * Runs the desktop program once per sandbox scene and checks that no two screenshots look alike.
 * Shoot starts the program in-process, decodes its PNG and averages it into a grid of colour
 * cells; Difference compares two grids. The test shoots the rooms first and compares pairs
 * afterwards, so a room is rendered once however many pairs it is in. The runs share one data
 * folder under _dir, which Dispose deletes.
 */
using Ragshot.Platform.Desktop;

namespace Ragshot.Platform.Desktop.Tests;

/// <summary>The six sandbox rooms in the window: each one a picture of its own.</summary>
public sealed class RoomScreenshotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ragshot-rooms-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // The soldier in each room, so the room is all that changes.
    private static readonly string[] Rooms =
        ["Scene10soldierkitchen", "Scene02rangesoldiercrates", "Scene16spacegravitysoldier", "soldier giant space", "Scene11soldiersofatv", "Scene13soldierbed"];

    private const int Grid = 24;

    [DisplayFact]
    public void The_six_rooms_look_clearly_different_from_each_other()
    {
        var pictures = Rooms.Select(Shoot).ToList();
        for (var a = 0; a < Rooms.Length; a++)
        {
            // Starting at a + 1 visits each pair once and skips a room against itself: six rooms
            // give 15 pairs.
            for (var b = a + 1; b < Rooms.Length; b++)
            {
                var d = Difference(pictures[a], pictures[b]);
                Assert.True(d > 20, $"{Rooms[a]} and {Rooms[b]} differ by only {d:0.0} (of 255) on average");
            }
        }
    }

    /// <summary>The room's screenshot as a coarse grid of average colours.</summary>
    private float[] Shoot(string scene)
    {
        var shot = Path.Combine(_dir, scene.Replace(' ', '_') + ".png");
        var stderr = new StringWriter();
        var exit = Program.Run(["--scene", scene, "--frames", "24", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")], new StringWriter(), stderr);
        Assert.True(exit == 0, $"{scene}: exit {exit}: {stderr}");
        Assert.DoesNotContain("[error]", stderr.ToString());
        var (rgba, w, h) = Png.Decode(File.ReadAllBytes(shot));
        var cells = new float[Grid * Grid * 3];
        var counts = new int[Grid * Grid];
        for (var y = 0; y < h; y += 2)
        {
            for (var x = 0; x < w; x += 2)
            {
                // Multiplying before the integer division keeps the row and column in 0..23: with
                // h = 720, y = 359 gives 359 * 24 / 720 = 11.
                var cell = y * Grid / h * Grid + x * Grid / w;
                var p = (y * w + x) * 4;
                for (var c = 0; c < 3; c++) cells[cell * 3 + c] += rgba[p + c];
                counts[cell]++;
            }
        }
        // i / 3 turns a channel index into its cell. Max(1, ...) leaves a cell without samples at
        // 0 instead of NaN.
        for (var i = 0; i < cells.Length; i++) cells[i] /= Math.Max(1, counts[i / 3]);
        return cells;
    }

    private static float Difference(float[] a, float[] b)
    {
        var sum = 0f;
        for (var i = 0; i < a.Length; i++) sum += Math.Abs(a[i] - b[i]);
        return sum / a.Length;
    }
}
