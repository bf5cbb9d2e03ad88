using System.Runtime.InteropServices;
using System.Text;

namespace Ragshot.Platform;

/// <summary>
/// Writes a file so that a crash at any moment leaves either the old or the new content whole:
/// a temporary file in the same folder, flushed to disk, renamed over the old one, then the
/// folder itself synced so the rename survives a power cut.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes) => Write(new Target(path), bytes, FileMode.CreateNew);

    /// <summary>
    /// One file's folder and temporary name, worked out once: a writer that writes the same file
    /// again and again makes no path garbage. The temporary name is this target's own.
    /// </summary>
    internal sealed class Target
    {
        public Target(string path)
        {
            Path = path;
            Folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
            Temp = System.IO.Path.Combine(Folder, $"{TemporaryPrefix(path)}{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        }

        public string Path { get; }
        public string Folder { get; }
        public string Temp { get; }
    }

    /// <summary>Writes through a kept target, one write at a time (its temporary file is reused).</summary>
    internal static void WriteAllBytes(Target target, byte[] bytes) => Write(target, bytes, FileMode.Create);

    private static void Write(Target target, byte[] bytes, FileMode mode)
    {
        var temp = target.Temp;
        Directory.CreateDirectory(target.Folder);
        try
        {
            // Written in one call: a buffer would only be garbage.
            using (var fs = new FileStream(temp, mode, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(temp, target.Path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        SyncFolder(target.Folder);
    }

    private static string TemporaryPrefix(string path) => $".{Path.GetFileName(path)}.";

    /// <summary>
    /// Deletes temporary files that a killed writer of <paramref name="path"/> left behind: those of
    /// processes that no longer run. The target file itself is never touched.
    /// </summary>
    public static int RemoveStaleTemporaries(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(folder)) return 0;
        var prefix = TemporaryPrefix(path);
        var removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
            {
                var rest = Path.GetFileName(file)[prefix.Length..];
                var dot = rest.IndexOf('.');
                if (dot <= 0 || !int.TryParse(rest.AsSpan(0, dot), out var pid) || IsRunning(pid)) continue;
                try { File.Delete(file); removed++; }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>
    /// Deletes every temporary a killed writer left in <paramref name="folder"/> (of any file we
    /// write there: prefs, bindings, settings), again only those of processes that no longer run.
    /// </summary>
    public static int RemoveStaleTemporariesIn(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        var removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, ".*.tmp"))
            {
                // .NAME.PID.GUID.tmp: the pid is the second field from the end.
                var parts = Path.GetFileName(file).Split('.');
                if (parts.Length < 5 || parts[^1] != "tmp" || parts[^2].Length != 32 || !int.TryParse(parts[^3], out var pid) || IsRunning(pid)) continue;
                try { File.Delete(file); removed++; }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>fsync of a folder; .NET has no call for it.</summary>
    public static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            var fd = Native.open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            try { Native.fsync(fd); }
            finally { Native.close(fd); }
        }
        // A C library without these names: the rename is done, only the extra sync is skipped.
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
