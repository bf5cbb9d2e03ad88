using System.Diagnostics;
using System.Globalization;
using Ragshot.Game;
using Ragshot.Platform;
using Ragshot.Platform.Desktop;
using Raylib_cs;

namespace Ragshot.Bench;

/// <summary>
/// What new characters cost the UI font: a switch to Japanese (every character of its table new) and
/// one new character in a notice, through our atlas that adds glyphs in place, beside the bare
/// library's way of getting them (load the font again with the whole character set, as we did before),
/// in alternating rounds. Needs a display (run it under Xvfb).
/// </summary>
public static class FontBench
{
    public static int Run(string[] args)
    {
        var rounds = args.Contains("--short") ? 3 : 9;
        if (BenchWindow.Open("fonts", 320, 180, TraceLogLevel.Error) is { } exit) return exit;
        try
        {
            var japanese = string.Concat(StringTables.For(SystemLanguage.Japanese)!.Values);
            const string notice = "ヘッドショット！ ★";
            var log = new ErrorLog();
            using (var probe = new FontSet(log))
            {
                if (probe.Path == null) { Console.Error.WriteLine("fonts: no system font installed"); return 1; }
                Console.WriteLine($"font: {probe.Path}");
            }
            var face = FontFace.Read(FontSet.Candidates.First(File.Exists), File.ReadAllBytes(FontSet.Candidates.First(File.Exists)), 2)!;
            var ourSwitch = new List<double>();
            var bareSwitch = new List<double>();
            var ourNotice = new List<double>();
            var bareNotice = new List<double>();
            var ourStart = new List<double>();
            var glyphs = 0;
            for (var r = 0; r < rounds; r++)
            {
                FontSet? made = null;
                ourStart.Add(Time(() => made = new FontSet(log)));
                using (var fonts = made!)
                {
                    var start = fonts.GlyphCount;
                    ourSwitch.Add(Time(() => fonts.MeasureWidth(japanese, 20)));
                    glyphs = fonts.GlyphCount - start;
                    ourNotice.Add(Time(() => fonts.MeasureWidth(notice + (char)('一' + r), 20)));
                }
                var set = BaseSet();
                foreach (var c in japanese) set.Add(c);
                bareSwitch.Add(Time(() => Bare(face.Data, set)));
                set.Add('一' + r);
                foreach (var c in notice) set.Add(c);
                bareNotice.Add(Time(() => Bare(face.Data, set)));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"font start: ours {Median(ourStart):0.00} ms (file read, Latin, Cyrillic and signs)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"language switch ({glyphs} new glyphs): ours {Median(ourSwitch):0.00} ms, bare full reload {Median(bareSwitch):0.00} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"font new-glyph cost: ours {Median(ourNotice):0.00} ms, bare full reload {Median(bareNotice):0.00} ms (a notice with new characters, median of {rounds})"));
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The set the atlas always starts with: Latin, its supplements, Cyrillic and punctuation.</summary>
    private static SortedSet<int> BaseSet()
    {
        var set = new SortedSet<int>();
        for (var c = 32; c < 127; c++) set.Add(c);
        for (var c = 160; c < 384; c++) set.Add(c);
        for (var c = 0x400; c < 0x460; c++) set.Add(c);
        foreach (var c in "–—‘’“”„…•€№«»×÷°·") set.Add(c);
        return set;
    }

    private static void Bare(byte[] data, SortedSet<int> set)
    {
        var cps = set.ToArray();
        var f = Raylib.LoadFontFromMemory(".ttf", data, 48, cps, cps.Length);
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        Raylib.UnloadFont(f);
    }

    private static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s[s.Count / 2];
    }
}
