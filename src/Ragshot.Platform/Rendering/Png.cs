/*
 * Turns RGBA pixels into PNG bytes and back, wholly in memory. Encode filters nothing: it
 * compresses rows of RGB and wraps them in three chunks, each framed and checksummed by Chunk.
 * Decode walks the chunks, gathers the compressed data, then inflates it and undoes the row
 * filters one row at a time, with Paeth as the predictor for filter 4. It takes more than Encode
 * produces: RGBA input and filters 0 to 4. The one shared state is the CRC table, filled at type
 * initialisation and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ragshot.Platform;

/// <summary>A small PNG writer and reader for 8-bit RGBA images (screenshots and their checks).</summary>
public static class Png
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Encodes top-down RGBA pixels; alpha is dropped (a screenshot is opaque).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        // A longer buffer is accepted and its tail ignored; only a short one is refused.
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        using var raw = new MemoryStream();
        // Disposing the compressor at the end of this block flushes its last bytes, so raw is
        // complete only after it.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One filter byte, then three bytes a pixel: a width of 2 gives 7 bytes. The buffer is
            // reused for each row.
            var row = new byte[1 + width * 3];
            for (var y = 0; y < height; y++)
            {
                row[0] = 0;
                var src = rgba.Slice(y * width * 4, width * 4);
                for (var x = 0; x < width; x++)
                {
                    row[1 + x * 3] = src[x * 4];
                    row[2 + x * 3] = src[x * 4 + 1];
                    row[3 + x * 3] = src[x * 4 + 2];
                }
                z.Write(row);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: standard compression, standard filtering, no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 2;  // RGB
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Decodes an 8-bit RGB or RGBA, non-interlaced PNG into RGBA pixels; one whose header claims more
    /// than <paramref name="maxPixels"/> is refused before anything is allocated for it.
    /// </summary>
    public static (byte[] Rgba, int Width, int Height) Decode(byte[] file, long maxPixels = 64_000_000)
    {
        if (file.Length < 8 || file[0] != 0x89 || file[1] != 0x50) throw new InvalidDataException("not a PNG");
        var pos = 8;
        int w = 0, h = 0, channels = 0;
        // One zlib stream may be split over several IDAT chunks, so the pieces are joined in file
        // order before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            // The 12 covers the length, type and CRC fields, four bytes each, around the data.
            if (len < 0 || pos + 12 + len > file.Length) throw new InvalidDataException("truncated PNG chunk");
            var data = file.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNGs are read");
                // Also marks the header as seen: channels still at 0 after the loop means there
                // was no IHDR.
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("only RGB and RGBA PNGs are read") };
                if (w <= 0 || h <= 0 || (long)w * h > maxPixels) throw new InvalidDataException("bad PNG size");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        if (channels == 0) throw new InvalidDataException("PNG without a header");
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = w * channels;
        // Starts as zeros because the filters treat the row above the first as zero; the two
        // buffers then swap after each row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            var filter = z.ReadByte();
            if (filter < 0) throw new InvalidDataException("truncated PNG data");
            z.ReadExactly(cur);
            for (var i = 0; i < stride; i++)
            {
                // Left, above and upper left, one whole pixel back. The left byte is already
                // decoded because cur is overwritten in place, so i must ascend.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The sum wraps modulo 256, as the filters require: 200 plus a prediction of 100
                // gives 44.
                cur[i] = (byte)(cur[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter"),
                });
            }
            for (var x = 0; x < w; x++)
            {
                rgba[(y * w + x) * 4] = cur[x * channels];
                rgba[(y * w + x) * 4 + 1] = cur[x * channels + 1];
                rgba[(y * w + x) * 4 + 2] = cur[x * channels + 2];
                rgba[(y * w + x) * 4 + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return (rgba, w, h);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances 8, 2, 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The CRC covers the type and the data but not the length; empty data, as for IEND, still gets
    /// one.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        var crc = 0xFFFFFFFFu;
        foreach (var b in t) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc ^ 0xFFFFFFFFu);
        s.Write(len);
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Eight shifts, one per bit of the index: 128 becomes 1 after seven, and the eighth
            // yields 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
