namespace Ragshot;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args, Console.Out, Console.Error);
        if (parsed.Options == null) return parsed.ExitCode;
        var runner = new GameRunner(parsed.Options, Console.Out, Console.Error);
        // Ctrl+C ends the run after the current frame, so prefs and stats are still written.
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            runner.RequestStop();
        };
        return runner.Run();
    }

    /// <summary>The whole command line in process, for tests.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = CommandLine.Parse(args, stdout, stderr);
        return parsed.Options == null ? parsed.ExitCode : new GameRunner(parsed.Options, stdout, stderr).Run();
    }
}
