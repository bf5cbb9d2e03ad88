using System.Runtime.InteropServices;

namespace Ragshot;

public static class Program
{
    public static int Main(string[] args)
    {
        var warmup = StartupWarmup.Begin(args);
        try { return Run(args, warmup); }
        finally { warmup.Cancel(); }
    }

    private static int Run(string[] args, StartupWarmup warmup)
    {
        var parsed = CommandLine.Parse(args, Console.Out, Console.Error);
        if (parsed.Options == null) return parsed.ExitCode;
        var o = parsed.Options;
        var data = new[] { o.StatsPath, o.RecordPath, o.ScreenshotPath }.Contains("-") ? StandardOutput.TakeForData() : null;
        var runner = new GameRunner(o, Console.Out, Console.Error) { StandardOutputStream = data, WarmUp = warmup };
        // Ctrl+C, a polite kill and a hang-up end the run after the current frame, so prefs and stats are still written.
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            runner.RequestStop();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        // A closed terminal ends the run the same way.
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Stop);
        return runner.Run();
    }

    /// <summary>The whole command line in process, for tests.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = CommandLine.Parse(args, stdout, stderr);
        return parsed.Options == null ? parsed.ExitCode : new GameRunner(parsed.Options, stdout, stderr).Run();
    }
}
