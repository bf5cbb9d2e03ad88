namespace Ragshot.Platform;

/// <summary>
/// Writes a file the user named on the command line (stats, a recording, a screenshot, sounds).
/// A regular file or a new one is replaced atomically; a device, FIFO or link is opened and written
/// in place (replacing /dev/null or a link with a regular file would be wrong); "-" is standard output.
/// </summary>
public static class OutputFile
{
    public const string StandardOutput = "-";

    /// <summary>What <paramref name="path"/> itself is (a link is a link).</summary>
    public static PathKind KindOf(string path) => UnixFile.KindOf(path);

    public static void Write(string path, byte[] bytes, Func<Stream>? standardOutput = null)
    {
        if (path == StandardOutput)
        {
            using var stdout = (standardOutput ?? Console.OpenStandardOutput)();
            stdout.Write(bytes);
            stdout.Flush();
            return;
        }
        var kind = UnixFile.KindOf(path);
        if (kind is PathKind.Missing or PathKind.Regular)
        {
            AtomicFile.RemoveStaleTemporaries(path);
            AtomicFile.WriteAllBytes(path, bytes);
            return;
        }
        if (kind == PathKind.Directory) throw new IOException($"{path} is a folder");
        // A link is followed and a file behind it cut and rewritten (a missing one made); a pipe or a device is written as it is.
        var mode = kind == PathKind.Link && LeadsToFileOrNothing(path) ? FileMode.Create : FileMode.Open;
        using var fs = new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite);
        fs.Write(bytes);
        fs.Flush();
    }

    private static bool LeadsToFileOrNothing(string link)
    {
        try
        {
            var target = File.ResolveLinkTarget(link, returnFinalTarget: true);
            return target == null || UnixFile.KindOf(target.FullName) is PathKind.Regular or PathKind.Missing;
        }
        catch (IOException) { return false; }
    }

    /// <summary>
    /// Whether <paramref name="path"/> can be written, checked before a run starts so an hour of
    /// play is not lost to a typo; null when it can, else what is wrong. Makes a missing folder
    /// just as the write would.
    /// </summary>
    public static string? Check(string path)
    {
        if (path == StandardOutput) return null;
        try
        {
            var full = Path.GetFullPath(path);
            var kind = UnixFile.KindOf(full);
            switch (kind)
            {
                case PathKind.Directory:
                    return $"{path} is a folder";
                case PathKind.Missing or PathKind.Regular:
                    return CheckFolder(Path.GetDirectoryName(full)!, path);
                default:
                    // Written in place: the target must take writing (a link's final target, or its folder if it is missing).
                    if (kind == PathKind.Link && File.ResolveLinkTarget(full, returnFinalTarget: true) is { } target && !target.Exists)
                        return Directory.Exists(target.FullName) ? $"{path} leads to a folder" : CheckFolder(Path.GetDirectoryName(target.FullName)!, path);
                    return UnixFile.CanWrite(full) ? null : $"{path} cannot be written (no permission)";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{path} cannot be written: {e.Message}";
        }
    }

    /// <summary>Null when a new file can be made in <paramref name="folder"/>: tried for real, with a probe file.</summary>
    public static string? CheckFolder(string folder, string shownAs)
    {
        try
        {
            var probe = Path.Combine(Directory.CreateDirectory(folder).FullName, $".ragshot-probe.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{shownAs} cannot be written: {e.Message}";
        }
    }
}
