/*
 * Turns the argument array into a RunOptions, or into an exit code when there is nothing to run.
 * Parse declares the options, lets System.CommandLine read the arguments, and then passes three
 * gates in order: syntax errors, a built-in action such as help, and the value rules in Check.
 * Only input that clears all three comes back with options. Nothing here opens a file or looks up
 * a scene or language; GameRunner does that with the result, so a name accepted here can still be
 * refused there.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Ragshot;

/// <summary>The command line: parses arguments into <see cref="RunOptions"/> or says what is wrong.</summary>
public static class CommandLine
{
    public const int ExitBadArguments = 2;

    /// <summary>The parsed options, or null with the exit code when the run ends here (help, errors).</summary>
    public readonly record struct Result(RunOptions? Options, int ExitCode);

    /// <summary>
    /// Callers test Options for null: null means stop and return ExitCode, which is 0 after a
    /// successful help request and 2 after a bad argument. Messages go to the two writers passed
    /// in, not straight to the console.
    /// </summary>
    public static Result Parse(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var scene = new Option<string?>("--scene") { Description = "Open this scene, by exact name or build index (default: build index 0)", HelpName = "NAME|INDEX" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window at a fixed time step" };
        // Number yields nullable options, so an absent one reads as null, apart from a typed 0.
        // For --frames null stays null and means no frame limit; --dt and --seed get their
        // defaults when RunOptions is filled.
        var frames = Number<int>("--frames", "N", "Stop after N frames", "a whole number");
        var dt = Number<double>("--dt", "SECONDS", "Seconds per frame of a headless run (default 1/60)", "a number of seconds");
        var seed = Number<ulong>("--seed", "N", "Seed of the game's random numbers (default 1)", "a whole number from 0 up");
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep prefs, bindings and screenshots here instead of the default data folder", HelpName = "DIR" };
        var language = new Option<string?>("--language") { Description = "Use this language instead of the system's (a code such as fi, ru, zh-Hant, or a name such as Finnish)", HelpName = "CODE" };
        var record = new Option<string?>("--record") { Description = "Write the run's input to FILE", HelpName = "FILE" };
        var replay = new Option<string?>("--replay") { Description = "Play back the input recorded in FILE", HelpName = "FILE" };
        var clip = new Option<string?>("--clip") { Description = "Play a clip saved from the instant replay (clips/ in the data folder)", HelpName = "FILE" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the built-in player play" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG", HelpName = "FILE" };
        var stats = new Option<string?>("--stats") { Description = "Write a JSON summary of the run at exit", HelpName = "FILE" };
        var listScenes = new Option<bool>("--list-scenes") { Description = "Print every scene: build index, a tab, its exact name" };
        var exportSounds = new Option<string?>("--export-sounds") { Description = "Write every synthesised sound as a WAV file into DIR", HelpName = "DIR" };
        var touch = new Option<bool>("--touch") { Description = "Play with the on-screen touch controls" };

        var root = new RootCommand("Ragshot: a 3D ragdoll shooting sandbox.")
        {
            scene, headless, frames, dt, seed, dataDir, language, record, replay, clip, autoplay,
            screenshot, stats, listScenes, exportSounds, touch,
        };
        // This action does no work and is not invoked here. It gives the root a known action to
        // compare with below, so that any other action stands for an option that ends the run.
        root.SetAction(_ => 0);

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // All syntax errors are printed, one per line, whereas Check reports just the first
            // problem it meets.
            foreach (var e in parsed.Errors) stderr.WriteLine("ragshot: " + e.Message);
            stderr.WriteLine("ragshot: see --help");
            return new Result(null, ExitBadArguments);
        }
        // --help and --version print and end the run.
        if (parsed.Action != null && parsed.Action != root.Action)
        {
            // The exit code is whatever the invoked action returns.
            return new Result(null, parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr }));
        }

        var options = new RunOptions
        {
            Scene = parsed.GetValue(scene),
            Headless = parsed.GetValue(headless),
            Frames = parsed.GetValue(frames),
            Dt = parsed.GetValue(dt) ?? RunOptions.DefaultDt,
            Seed = parsed.GetValue(seed) ?? 1,
            DataDir = parsed.GetValue(dataDir),
            Language = parsed.GetValue(language),
            RecordPath = parsed.GetValue(record),
            ReplayPath = parsed.GetValue(replay),
            ClipPath = parsed.GetValue(clip),
            Autoplay = parsed.GetValue(autoplay),
            ScreenshotPath = parsed.GetValue(screenshot),
            StatsPath = parsed.GetValue(stats),
            ListScenes = parsed.GetValue(listScenes),
            ExportSoundsDir = parsed.GetValue(exportSounds),
            Touch = parsed.GetValue(touch),
        };
        // These rules need converted values: "--frames -5" parses as an int and is turned down
        // only here.
        var problem = Check(options);
        if (problem != null)
        {
            stderr.WriteLine("ragshot: " + problem);
            return new Result(null, ExitBadArguments);
        }
        return new Result(options, 0);
    }

    /// <summary>A number option whose parse error names the option and what it needs.</summary>
    private static Option<T?> Number<T>(string name, string helpName, string description, string needs) where T : struct, IParsable<T> =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = r =>
            {
                // If several tokens arrive, the last one counts.
                var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                // The invariant culture keeps "0.02" meaning the same under every system locale.
                if (T.TryParse(text, CultureInfo.InvariantCulture, out var v)) return v;
                // The added error makes Parse stop before values are read, so this null is not
                // mistaken for an absent option and replaced by a default.
                r.AddError($"{name} needs {needs}, not '{text}'");
                return null;
            },
        };

    private static string? Check(RunOptions o)
    {
        // A null Frames does not match "< 0" and passes; 0 passes too.
        if (o.Frames is < 0) return $"--frames must be 0 or more, not {o.Frames}";
        // NaN parses as a double and fails both comparisons, so IsFinite is what catches it. The
        // bounds let 1 through but not 0.
        if (!double.IsFinite(o.Dt) || o.Dt <= 0 || o.Dt > 1)
            return "--dt must be a number of seconds above 0 and at most 1, not " + o.Dt.ToString(CultureInfo.InvariantCulture);
        if (o.Scene is { Length: 0 }) return "--scene needs a scene name or build index";
        // Null paths pass, since they mean the option was not given. Array order decides which
        // empty path is reported.
        foreach (var (name, path) in new[] { ("--data-dir", o.DataDir), ("--stats", o.StatsPath), ("--record", o.RecordPath),
                     ("--replay", o.ReplayPath), ("--clip", o.ClipPath), ("--screenshot", o.ScreenshotPath), ("--export-sounds", o.ExportSoundsDir) })
        {
            if (path is { Length: 0 }) return name + " needs a path";
        }
        return null;
    }
}
