using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Ragshot.Platform;

/// <summary>What a path names, as far as our readers and writers care.</summary>
public enum PathKind { Missing, Regular, Directory, Link, Fifo, Device, Other }

/// <summary>
/// The few POSIX calls .NET does not offer: the kind of a file (a FIFO or a device looks like an
/// empty regular file to <see cref="FileInfo"/>), opening without blocking on a FIFO, and the
/// user database.
/// </summary>
internal static class UnixFile
{
    private const int ENOENT = 2, EACCES = 13, EPERM = 1, ENOTDIR = 20, ELOOP = 40, ENAMETOOLONG = 36;
    private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 1, STATX_SIZE = 0x200;
    private const int StatxModeOffset = 28, StatxSizeOffset = 40, StatxBytes = 256;

    /// <summary>statx exists on Linux (glibc 2.28 on); elsewhere kinds fall back to what .NET can tell.</summary>
    public static bool HasStatx => OperatingSystem.IsLinux();

    /// <summary>The kind of <paramref name="path"/> itself (a link is reported as a link), or of what its links lead to.</summary>
    public static PathKind KindOf(string path, bool followLinks = false)
    {
        if (HasStatx)
        {
            try
            {
                var r = Statx(AT_FDCWD, path, followLinks ? 0 : AT_SYMLINK_NOFOLLOW, out var mode, out _);
                if (r == 0) return FromMode(mode);
                var errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR) return PathKind.Missing;
            }
            catch (EntryPointNotFoundException) { }
            catch (DllNotFoundException) { }
        }
        var info = new FileInfo(path);
        if (info.LinkTarget != null && !followLinks) return PathKind.Link;
        if (Directory.Exists(path)) return PathKind.Directory;
        return info.Exists ? PathKind.Regular : PathKind.Missing;
    }

    private static PathKind FromMode(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => PathKind.Regular,
        0x4000 => PathKind.Directory,
        0xA000 => PathKind.Link,
        0x1000 => PathKind.Fifo,
        0x2000 or 0x6000 => PathKind.Device,
        _ => PathKind.Other,
    };

    /// <summary>
    /// Opens a file for reading only if it is a regular file (through links): a FIFO neither
    /// blocks nor is read, a device is refused. Throws <see cref="FileNotFoundException"/> when
    /// absent and <see cref="InvalidDataException"/> when it is not a regular file.
    /// </summary>
    public static FileStream OpenRegularForRead(string path, out long length)
    {
        if (!HasStatx)
        {
            var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            length = fs.Length;
            return fs;
        }
        const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        var fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                ENOENT or ENOTDIR => new FileNotFoundException($"{path} does not exist", path),
                EACCES or EPERM => new UnauthorizedAccessException($"no permission to read {path}"),
                ELOOP or ENAMETOOLONG => new InvalidDataException($"{path} cannot be opened (error {errno})"),
                _ => new IOException($"{path} cannot be opened (error {errno})"),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (Statx(fd, "", AT_EMPTY_PATH, out var mode, out length) != 0)
                throw new IOException($"{path} cannot be examined (error {Marshal.GetLastPInvokeError()})");
            var kind = FromMode(mode);
            if (kind != PathKind.Regular) throw new InvalidDataException($"{path} is not a regular file ({Describe(kind)})");
            return new FileStream(handle, FileAccess.Read);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.Fifo => "a FIFO",
        PathKind.Device => "a device",
        PathKind.Directory => "a folder",
        PathKind.Link => "a link",
        PathKind.Missing => "missing",
        PathKind.Regular => "a file",
        _ => "a special file",
    };

    /// <summary>access(2) with W_OK: may this process write there (through links)?</summary>
    public static bool CanWrite(string path)
    {
        if (OperatingSystem.IsWindows()) return true;
        try { return access(path, 2) == 0; }
        catch (EntryPointNotFoundException) { return true; }
        catch (DllNotFoundException) { return true; }
    }

    private static unsafe int Statx(int dirfd, string path, int flags, out ushort mode, out long size)
    {
        var buffer = stackalloc byte[StatxBytes];
        var r = statx(dirfd, path, flags, STATX_TYPE | STATX_SIZE, buffer);
        mode = *(ushort*)(buffer + StatxModeOffset);
        size = *(long*)(buffer + StatxSizeOffset);
        return r;
    }

    /// <summary>The user's home folder from the system's user database, or null.</summary>
    public static string? HomeFromUserDatabase()
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var entry = getpwuid(getuid());
            if (entry == IntPtr.Zero) return null;
            // struct passwd: name, passwd, uid, gid, then (Linux) gecos, dir; (BSD, macOS) change, class, gecos, dir.
            var dirOffset = OperatingSystem.IsLinux() ? 4 * IntPtr.Size : 6 * IntPtr.Size;
            var dir = Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(entry, dirOffset));
            return string.IsNullOrEmpty(dir) ? null : dir;
        }
        catch (EntryPointNotFoundException) { return null; }
        catch (DllNotFoundException) { return null; }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int access([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    [DllImport("libc")]
    private static extern uint getuid();

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr getpwuid(uint uid);
}
