using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Ragshot;

/// <summary>
/// When an output goes to "-", standard output is the data's alone: the real descriptor is kept
/// for it, and descriptor 1 is pointed at stderr, so what the window and audio libraries print
/// (they write to stdout) cannot end up inside the stats, the recording or the PNG.
/// </summary>
internal static class StandardOutput
{
    /// <summary>Opens a fresh stream on the kept descriptor each time (each is disposed after its write).</summary>
    public static Func<Stream>? TakeForData()
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            Console.Out.Flush();
            var kept = dup(1);
            if (kept < 0) return null;
            if (dup2(2, 1) < 0)
            {
                close(kept);
                return null;
            }
            return () =>
            {
                var fd = dup(kept);
                if (fd < 0) throw new IOException($"standard output cannot be opened (error {Marshal.GetLastPInvokeError()})");
                return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, 1);
            };
        }
        catch (EntryPointNotFoundException) { return null; }
        catch (DllNotFoundException) { return null; }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int from, int to);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
