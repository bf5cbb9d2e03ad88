/*
 * Tests how characters find a font and how their images are packed into one growing texture page.
 * The coverage test asks single font files which characters they hold. The atlas test needs
 * neither fonts nor a window, while the last test opens a real window and lets a font set pull
 * missing glyphs from its second font. Tests that need a font file return early, and so pass,
 * where it is not installed.
 */
using Ragshot.Platform.Desktop;
using Raylib_cs;

namespace Ragshot.Platform.Desktop.Tests;

/// <summary>Which face draws a character, and the atlas that glyphs are added to in place.</summary>
public sealed class FontFallbackTests
{
    private const string Cjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Droid = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    [Theory]
    [InlineData(DejaVu, 'A', true)]
    [InlineData(DejaVu, 'Ж', true)]
    [InlineData(DejaVu, '設', false)]
    [InlineData(DejaVu, 'ク', false)]
    [InlineData(Cjk, '設', true)]
    [InlineData(Cjk, 'ク', true)]
    [InlineData(Cjk, 'ä', true)]
    [InlineData(Droid, '设', true)]
    public void A_face_knows_which_characters_it_has(string path, char c, bool has)
    {
        if (!File.Exists(path)) return; // that font is not installed here
        Assert.Equal(has, FontFace.Read(path, File.ReadAllBytes(path), 2)!.Has(c));
    }

    [Fact]
    public void Glyphs_added_to_the_atlas_never_overlap_and_keep_their_place_when_it_grows()
    {
        var atlas = new GlyphAtlas(64, 256, padding: 2);
        var placed = new List<(int X, int Y, int W, int H, byte Shade)>();
        for (var i = 0; i < 60; i++)
        {
            // Widths run from 5 to 17 and heights from 6 to 14 in different cycles, so rows of
            // mixed height have to be packed.
            int w = 5 + i % 13, h = 6 + i % 9;
            // Shades run from 1 to 60: each glyph has its own, and none equals a blank pixel's 0.
            var shade = (byte)(i + 1);
            var grey = Enumerable.Repeat(shade, w * h).ToArray();
            var at = atlas.Add(grey, w, h);
            Assert.NotNull(at);
            placed.Add((at.Value.X, at.Value.Y, w, h, shade));
        }
        Assert.True(atlas.Width > 64, "sixty glyphs do not fit 64 × 64, so the page grew");
        for (var a = 0; a < placed.Count; a++)
        {
            var p = placed[a];
            // Reads the glyph's bottom right pixel, in the second of two bytes per pixel. The
            // position was noted when the glyph was added but is looked up with the final width,
            // so growth must have carried the old rows over correctly.
            Assert.Equal(p.Shade, atlas.Pixels[((p.Y + p.H - 1) * atlas.Width + p.X + p.W - 1) * 2 + 1]);
            for (var b = a + 1; b < placed.Count; b++)
            {
                var q = placed[b];
                // A gap of the 2 pixels of padding on any one side is enough to keep two glyphs
                // apart.
                var apart = p.X + p.W + 2 <= q.X || q.X + q.W + 2 <= p.X || p.Y + p.H + 2 <= q.Y || q.Y + q.H + 2 <= p.Y;
                Assert.True(apart, $"glyphs {a} and {b} overlap or touch");
            }
        }
        // A glyph larger than the page may ever become gives null, not an exception.
        Assert.Null(new GlyphAtlas(16, 32, 2).Add(new byte[40 * 40], 40, 40));
    }

    [DisplayFact]
    public void Text_the_first_font_cannot_draw_is_drawn_from_a_fallback_added_in_place()
    {
        if (!File.Exists(DejaVu) || !File.Exists(Droid)) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(64, 64, "font fallback");
        try
        {
            var log = new ErrorLog();
            using var fonts = new FontSet(log, [DejaVu, Droid]);
            Assert.Equal(DejaVu, fonts.Path);
            var before = fonts.GlyphCount;
            // Measuring is enough to add the missing glyphs, one for each of the two characters.
            var width = fonts.MeasureWidth("设置", 20);
            Assert.Equal(before + 2, fonts.GlyphCount);
            Assert.InRange(width, 30, 50); // two full-width characters of about an em each
            // The two characters are in the atlas by now, and the space and Ä need no new glyph
            // either, so the count stays.
            fonts.MeasureWidth("设置 Ä", 20);
            Assert.Equal(before + 2, fonts.GlyphCount);
            Assert.Equal(0, log.WarningCount + log.ErrorCount);
        }
        finally
        {
            // The font set is disposed at the end of the try block, before this closes the window
            // and its GL context.
            Raylib.CloseWindow();
        }
    }
}
