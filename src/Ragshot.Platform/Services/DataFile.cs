namespace Ragshot.Platform;

/// <summary>
/// Reads the small files of the data folder (prefs, bindings, settings) and recordings: regular
/// files only, never more than a cap whatever the file claims to hold, a byte-order mark dropped.
/// </summary>
public static class DataFile
{
    /// <summary>
    /// The file's bytes without a UTF-8 byte-order mark. Throws <see cref="FileNotFoundException"/>
    /// when absent, <see cref="InvalidDataException"/> when it is no regular file or is over
    /// <paramref name="maxBytes"/>, <see cref="UnauthorizedAccessException"/> when it may not be read.
    /// </summary>
    public static byte[] Read(string path, long maxBytes)
    {
        using var fs = UnixFile.OpenRegularForRead(path, out var length);
        if (length > maxBytes) throw new InvalidDataException($"{path} is over {maxBytes} bytes");
        // Sized by what the file holds, but read to its real end: a growing file still stops at the cap.
        var bytes = new List<byte[]>();
        var buffer = new byte[(int)Math.Clamp(length + 1, 1, 64 * 1024)];
        long total = 0;
        int n;
        while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += n;
            if (total > maxBytes) throw new InvalidDataException($"{path} is over {maxBytes} bytes");
            bytes.Add(buffer.AsSpan(0, n).ToArray());
        }
        var all = new byte[total];
        var at = 0;
        foreach (var chunk in bytes)
        {
            chunk.CopyTo(all, at);
            at += chunk.Length;
        }
        return StripByteOrderMark(all);
    }

    /// <summary>The bytes, or null when there is no file (nothing, or a folder, by that name).</summary>
    public static byte[]? ReadIfExists(string path, long maxBytes)
    {
        if (Directory.Exists(path)) return null;
        try { return Read(path, maxBytes); }
        catch (FileNotFoundException) { return null; }
    }

    /// <summary>A text editor's byte-order mark is no reason to refuse a file.</summary>
    public static byte[] StripByteOrderMark(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes[3..] : bytes;
}
