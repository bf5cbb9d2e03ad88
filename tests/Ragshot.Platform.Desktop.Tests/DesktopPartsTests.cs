/*
 * Checks the desktop backend's PNG codec, font file reader, pausable clock and primitive meshes
 * with plain data, so no window or GL context is needed. Inputs are built in memory, except for
 * one test that reads an installed font. The tests share no values and can run in any order. The
 * mesh test works from geometry alone: it compares each triangle's winding with a point inside the
 * shape.
 */
using System.Buffers.Binary;
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Desktop;

namespace Ragshot.Platform.Desktop.Tests;

/// <summary>The desktop backend's pieces that need no window.</summary>
public sealed class DesktopPartsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ragshot-desk-" + Guid.NewGuid().ToString("N"));

    public DesktopPartsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_png_written_reads_back_pixel_for_pixel()
    {
        // Unequal, odd sides make swapped dimensions or a wrong row stride show up in the
        // comparison.
        const int w = 37, h = 11;
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            // The casts wrap, which varies the bytes: there are 407 pixels, so i * 7 passes 255 at
            // i = 37 (259 becomes 3), and 255 - i goes below zero at i = 256 and starts again at
            // 255.
            rgba[i * 4] = (byte)(i * 7);
            rgba[i * 4 + 1] = (byte)(i * 13 + 5);
            rgba[i * 4 + 2] = (byte)(255 - i);
            rgba[i * 4 + 3] = 255;
        }
        var (back, bw, bh) = Png.Decode(Png.Encode(rgba, w, h));
        Assert.Equal((w, h), (bw, bh));
        Assert.Equal(rgba, back);
    }

    /// <summary>
    /// The first input is too short to hold a PNG signature. The second has the signature, then an
    /// IHDR chunk that claims 99 bytes of data but ends right after its name.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 99, 0x49, 0x48, 0x44, 0x52 })]
    public void A_broken_png_is_refused_not_misread(byte[] file) =>
        Assert.ThrowsAny<InvalidDataException>(() => Png.Decode(file));

    [Fact]
    public void A_face_is_cut_out_of_a_font_collection_with_its_own_tables()
    {
        // A collection of two faces, each a table directory with one 'head' table.
        var file = new byte[200];
        // The collection header holds the face count at byte 8 and one file offset per face from
        // byte 12, here 40 and 80.
        BinaryPrimitives.WriteUInt32BigEndian(file, 0x74746366); // 'ttcf'
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), 2);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12), 40);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(16), 80);
        foreach (var (at, marker) in new[] { (40, 0x11u), (80, 0x22u) })
        {
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at), 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(at + 4), 1);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at + 12), 0x68656164); // 'head'
            // The marker goes in the table record's checksum field, 16 bytes into the face, so it
            // tells the two faces apart after extraction.
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at + 16), marker);
        }
        var face = FontFace.SingleFace(file, preferredIndex: 1)!;
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(face));
        Assert.Equal(0x22u, BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(16)));
        // Index 9 is past the two faces, and the first one (marker 0x11) comes back instead of
        // null.
        Assert.Equal(0x11u, BinaryPrimitives.ReadUInt32BigEndian(FontFace.SingleFace(file, preferredIndex: 9)!.AsSpan(16)));
        Assert.Null(FontFace.SingleFace([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12], 0));
    }

    [Fact]
    public void An_installed_system_font_has_a_sensible_em_ratio()
    {
        var path = new[] { "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" }.FirstOrDefault(File.Exists);
        if (path == null) return; // nothing to check on a machine without them
        Assert.InRange(FontFace.Read(path, File.ReadAllBytes(path), 2)!.EmRatio, 1.05f, 1.6f);
    }

    [Fact]
    public void Paused_time_does_not_count_so_the_first_frame_back_is_short()
    {
        // The inner clock goes 10, 11, 131, 131.016. The 120 s spent paused are taken out, so the
        // outer clock reads 11, 11, 11.016.
        var inner = new ManualClock { Now = 10 };
        var clock = new PausableClock(inner);
        inner.Advance(1);
        Assert.Equal(11, clock.Now, 6);
        clock.Paused = true;
        inner.Advance(120);
        Assert.Equal(11, clock.Now, 6);
        clock.Paused = false;
        inner.Advance(0.016);
        Assert.Equal(11.016, clock.Now, 6);
    }

    [Theory]
    [InlineData(PrimitiveMesh.Box, 0)]
    [InlineData(PrimitiveMesh.Sphere, 0)]
    [InlineData(PrimitiveMesh.Sphere, 2)]
    [InlineData(PrimitiveMesh.Capsule, 0)]
    [InlineData(PrimitiveMesh.Capsule, 2)]
    [InlineData(PrimitiveMesh.Cylinder, 1)]
    public void Primitive_triangles_face_outwards(PrimitiveMesh kind, int lod)
    {
        var d = MeshData.For(kind, lod);
        Assert.NotEmpty(d.Indices);
        for (var t = 0; t < d.Indices.Count; t += 3)
        {
            Vector3 a = d.Positions[d.Indices[t]], b = d.Positions[d.Indices[t + 1]], c = d.Positions[d.Indices[t + 2]];
            // The cross product points to the side from which a, b, c run counter-clockwise. Only
            // its sign against the outward direction matters, so it is not normalised, but a
            // triangle without area gives 0 and fails.
            var face = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3;
            // Outward from the shape's axis (capsules and cylinders) or centre.
            var from = kind is PrimitiveMesh.Capsule or PrimitiveMesh.Cylinder && MathF.Abs(centre.Y) < 0.49f ? new Vector3(0, centre.Y, 0) : Vector3.Zero;
            // A capsule's caps are half spheres centred at y = ±0.5, so their triangles are
            // measured from that centre and not from the axis.
            if (kind == PrimitiveMesh.Capsule && MathF.Abs(centre.Y) >= 0.49f) from = new Vector3(0, MathF.Sign(centre.Y) * 0.5f, 0);
            Assert.True(Vector3.Dot(face, centre - from) > 0, $"{kind} triangle {t / 3} faces inwards: {a} {b} {c}");
        }
    }
}
