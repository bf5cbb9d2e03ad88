using System.Diagnostics;

namespace Ragshot.Game.Tests.Kit;

/// <summary>The game's executable in a process of its own, as a player starts it.</summary>
internal static class GameProcess
{
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var info = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ragshot.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Runs it to the end; fails the test unless it exits 0 within two minutes. Returns its stderr.</summary>
    public static string Run(IEnumerable<string> args)
    {
        using var child = Process.Start(StartInfo(args))!;
        var err = child.StandardError.ReadToEndAsync();
        child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(120_000), "the child run did not finish");
        Assert.True(child.ExitCode == 0, err.Result);
        return err.Result;
    }
}
