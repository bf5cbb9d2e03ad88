using System.Buffers.Binary;

namespace Ragshot.Platform.Desktop;

/// <summary>
/// One font face read from a TTF/OTF file or cut out of a collection: its vertical metrics and which
/// characters it has a glyph for (from its character map), so text can fall back to the next face
/// for what this one lacks.
/// </summary>
internal sealed class FontFace
{
    // Character ranges with glyphs, sorted and merged: start, end inclusive.
    private readonly (int Start, int End)[] _ranges;

    private FontFace(string path, byte[] data, int unitsPerEm, int ascender, int descender, (int, int)[] ranges)
    {
        Path = path;
        Data = data;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        _ranges = ranges;
    }

    public string Path { get; }
    public byte[] Data { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }

    /// <summary>(ascender − descender) / units per em: raylib sizes a font by that height, we by the em.</summary>
    public float EmRatio => EmRatioOf(UnitsPerEm, Ascender, Descender);

    /// <summary>How far below the top of a line of <paramref name="pixelHeight"/> (raylib's size) the baseline sits.</summary>
    public float BaselineAt(float pixelHeight) => pixelHeight * Ascender / (float)(Ascender - Descender);

    public bool Has(int codepoint)
    {
        int lo = 0, hi = _ranges.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (codepoint < _ranges[mid].Start) hi = mid - 1;
            else if (codepoint > _ranges[mid].End) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>The face, or null when the file is no font we can read (a bad file is no reason to stop).</summary>
    public static FontFace? Read(string path, byte[] file, int preferredIndex)
    {
        var face = SingleFace(file, preferredIndex);
        if (face == null) return null;
        var tables = Tables(face);
        if (!tables.TryGetValue(0x68656164u, out var head) || !tables.TryGetValue(0x68686561u, out var hhea)
            || !tables.TryGetValue(0x636D6170u, out var cmap)) return null; // 'head', 'hhea', 'cmap'
        if (head + 20 > face.Length || hhea + 8 > face.Length) return null;
        var upem = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(head + 18));
        var ascender = BinaryPrimitives.ReadInt16BigEndian(face.AsSpan(hhea + 4));
        var descender = BinaryPrimitives.ReadInt16BigEndian(face.AsSpan(hhea + 6));
        if (upem == 0 || ascender <= descender) return null;
        var ranges = CharacterRanges(face, cmap);
        return ranges.Length == 0 ? null : new FontFace(path, face, upem, ascender, descender, ranges);
    }

    /// <summary>
    /// One font face as a standalone file: a collection (.ttc) is read with the preferred face's table
    /// directory laid over the collection header (table offsets in a collection count from the file start).
    /// </summary>
    internal static byte[]? SingleFace(byte[] file, int preferredIndex)
    {
        if (file.Length < 12) return null;
        var tag = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (tag is 0x00010000u or 0x4F54544Fu or 0x74727565u) return file; // TrueType, 'OTTO', 'true'
        if (tag != 0x74746366u) return null; // 'ttcf'
        var count = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8));
        if (count <= 0 || 12 + count * 4 > file.Length) return null;
        var index = preferredIndex < count ? preferredIndex : 0;
        var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12 + index * 4));
        if (offset < 0 || offset + 12 > file.Length) return null;
        var tables = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(offset + 4));
        var dirLength = 12 + tables * 16;
        if (offset + dirLength > file.Length) return null;
        var copy = (byte[])file.Clone();
        Buffer.BlockCopy(file, offset, copy, 0, dirLength);
        return copy;
    }

    private static float EmRatioOf(int upem, int ascender, int descender)
    {
        if (upem == 0) return 1f;
        var r = (ascender - descender) / (float)upem;
        return r is > 0.8f and < 2.5f ? r : 1f;
    }

    private static Dictionary<uint, int> Tables(byte[] face)
    {
        var result = new Dictionary<uint, int>();
        if (face.Length < 12) return result;
        var count = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        for (var i = 0; i < count && 12 + i * 16 + 16 <= face.Length; i++)
        {
            var rec = 12 + i * 16;
            var off = (long)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(rec + 8));
            if (off < face.Length) result[BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(rec))] = (int)off;
        }
        return result;
    }

    /// <summary>The characters the best Unicode subtable maps to a real glyph: format 12 (full range), else format 4.</summary>
    internal static (int, int)[] CharacterRanges(byte[] f, int cmap)
    {
        if (cmap + 4 > f.Length) return [];
        var count = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + 2));
        int best = -1, bestRank = 0;
        for (var i = 0; i < count && cmap + 4 + i * 8 + 8 <= f.Length; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rec));
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rec + 2));
            var at = cmap + (long)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 4));
            if (at + 2 > f.Length) continue;
            var format = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan((int)at));
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            var rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank) (best, bestRank) = ((int)at, rank);
        }
        if (best < 0) return [];
        var ranges = new List<(int, int)>();
        try
        {
            if (bestRank == 2) Format12(f, best, ranges);
            else Format4(f, best, ranges);
        }
        catch (ArgumentOutOfRangeException)
        {
            // A truncated table: keep what was read.
        }
        ranges.Sort();
        var merged = new List<(int Start, int End)>();
        foreach (var (s, e) in ranges)
        {
            if (merged.Count > 0 && s <= merged[^1].End + 1) merged[^1] = (merged[^1].Start, Math.Max(merged[^1].End, e));
            else merged.Add((s, e));
        }
        return merged.ToArray();
    }

    private static void Format12(byte[] f, int at, List<(int, int)> ranges)
    {
        var groups = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at + 12));
        for (long g = 0; g < groups && at + 16 + g * 12 + 12 <= f.Length; g++)
        {
            var rec = (int)(at + 16 + g * 12);
            var start = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec));
            var end = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 4));
            var glyph = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8));
            if (end < start || end > 0x10FFFF) continue;
            if (glyph == 0) start++; // glyph 0 is the missing-glyph box
            if (start <= end) ranges.Add(((int)start, (int)end));
        }
    }

    private static void Format4(byte[] f, int at, List<(int, int)> ranges)
    {
        var segments = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at + 6)) / 2;
        var ends = at + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            int start = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(starts + s * 2));
            int end = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(ends + s * 2));
            var delta = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(deltas + s * 2));
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rangeOffsets + s * 2));
            if (start == 0xFFFF || end < start) continue;
            var runStart = -1;
            for (var c = start; c <= end; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    var g = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = g + 2 <= f.Length ? BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(g)) : 0;
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0 && runStart < 0) runStart = c;
                if (glyph == 0 && runStart >= 0)
                {
                    ranges.Add((runStart, c - 1));
                    runStart = -1;
                }
            }
            if (runStart >= 0) ranges.Add((runStart, end));
        }
    }
}
