/*
 * Maps the first command-line argument to a benchmark's entry method and hands it the remaining
 * arguments. The number that method returns becomes the process exit code, while a missing or
 * unknown name prints the usage line to standard error and gives 2.
 */
namespace Ragshot.Bench;

/// <summary>Benchmarks, one subcommand each; the last line of each states its figure.</summary>
public static class Program
{
    /// <summary>
    /// Names match by exact case, and the usage line is built from these keys, so a new entry shows
    /// up there by itself.
    /// </summary>
    private static readonly Dictionary<string, Func<string[], int>> Benchmarks = new()
    {
        ["core"] = CoreBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["render"] = RenderBench.Run,
        ["audio"] = AudioBench.Run,
        ["crowd"] = CrowdBench.Run,
        ["level"] = LevelBench.Run,
        ["levels"] = LevelSweepBench.Run,
        ["wave"] = WaveBench.Run,
        ["ui"] = UiBench.Run,
        ["shooting"] = ShootingBench.Run,
        ["ragdolls"] = RagdollsBench.Run,
        ["analytics"] = AnalyticsBench.Run,
        ["soak"] = SoakBench.Soak,
        ["storm"] = SoakBench.Storm,
        ["integrity"] = IntegrityBench.Run,
        ["startup"] = StartupBench.Run,
        ["presets"] = PresetBench.Run,
        ["replay"] = ReplayBench.Run,
        ["fonts"] = FontBench.Run,
        ["saveload"] = SaveLoadBench.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine("usage: Ragshot.Bench <" + string.Join('|', Benchmarks.Keys) + "> [--short]");
            return 2;
        }
        return run(args[1..]);
    }
}
