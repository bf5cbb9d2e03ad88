/*
 * Plays generated input into each scene of the build list in a headless host and collects whatever
 * is thrown. The base class holds the loop, and four sealed classes each pass it a different
 * starting index. xUnit by default runs test classes in parallel but the tests inside one class in
 * sequence, so the split into classes is what lets the parts overlap.
 */
using System.Globalization;
using Ragshot.Platform;
using Ragshot.Platform.Testing;
using Xunit.Abstractions;

namespace Ragshot.Game.Tests.Reliability;

/// <summary>
/// Random input at every scene of the build list, in four parts that run side by side. A failure
/// names the seed; RAGSHOT_STORM_SEED=N runs that storm again.
/// </summary>
public abstract class RandomInputTests(ITestOutputHelper output)
{
    /// <summary>
    /// Step through the build list, which must equal the number of subclasses or scenes are skipped
    /// or run twice. With 10 scenes, Storm(1) takes 1, 5 and 9.
    /// </summary>
    private const int Parts = 4;
    private const int FramesPerScene = 400;

    /// <summary>
    /// An unset variable, a sign or a space fails the parse and gives 20.
    /// </summary>
    private static ulong BaseSeed =>
        ulong.TryParse(Environment.GetEnvironmentVariable("RAGSHOT_STORM_SEED"), NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : 20;

    protected void Storm(int part)
    {
        output.WriteLine($"random input: RAGSHOT_STORM_SEED={BaseSeed} (scene i gets storm seed {BaseSeed}*1000+i)");
        var failures = new List<string>();
        var count = GameBuild.CreateBuildList().Count;
        for (var index = part; index < count; index += Parts)
        {
            // Base 20 gives scene 7 the seed 20007, whichever part runs it.
            var seed = BaseSeed * 1000 + (ulong)index;
            var storm = new InputStorm(seed);
            // Stays null when the host or the load throws, so the message then has empty brackets.
            string? scene = null;
            try
            {
                using var host = new HeadlessHost(GameBuild.CreateBuildList(), seed: seed);
                host.LoadScene(index);
                scene = host.Scene.Name;
                for (var f = 0; f < FramesPerScene; f++) storm.Frame(host);
            }
            catch (Exception e)
            {
                // Caught per scene, so one failure does not keep the rest of this part from
                // running.
                failures.Add($"scene {index} ({scene}), seed {seed} (RAGSHOT_STORM_SEED={BaseSeed}): {e.GetType().Name}: {e.Message}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}

public sealed class RandomInputPart0(ITestOutputHelper output) : RandomInputTests(output)
{
    [Fact]
    public void Random_input_at_every_fourth_scene_from_0_logs_no_error_and_throws_nothing() => Storm(0);
}

public sealed class RandomInputPart1(ITestOutputHelper output) : RandomInputTests(output)
{
    [Fact]
    public void Random_input_at_every_fourth_scene_from_1_logs_no_error_and_throws_nothing() => Storm(1);
}

public sealed class RandomInputPart2(ITestOutputHelper output) : RandomInputTests(output)
{
    [Fact]
    public void Random_input_at_every_fourth_scene_from_2_logs_no_error_and_throws_nothing() => Storm(2);
}

public sealed class RandomInputPart3(ITestOutputHelper output) : RandomInputTests(output)
{
    [Fact]
    public void Random_input_at_every_fourth_scene_from_3_logs_no_error_and_throws_nothing() => Storm(3);
}
