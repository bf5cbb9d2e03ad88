using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Menus;

/// <summary>
/// Every text the game draws goes through the string tables. The game runs in a stand-in language
/// that marks each text it looks up, so a drawn text with letters outside the marks was never looked
/// up (it would stay English in every language), and a looked-up text with no key has no translation.
/// </summary>
public sealed class ShownTextTests
{
    // The look-development scene shows a font specimen in several scripts on purpose.
    private static readonly HashSet<string> Specimens = ["lookdev"];

    private sealed class Shown(TextProbe probe)
    {
        private TextProbe Probe => probe;
        public readonly Dictionary<string, string> Unmarked = new();

        public void Collect(HeadlessHost host)
        {
            Collect(host.Scene, host.Scene.Name);
            if (host.Engine.Overlay is { } overlay) Collect(overlay, host.Scene.Name);
        }

        private void Collect(Scene scene, string where)
        {
            if (Specimens.Contains(scene.Name)) return;
            var commands = scene.System<UiSystem>().DrawList.Commands;
            // The first lines of texts wrapped over several: a later line with no marks may belong to one.
            var openings = new List<string>();
            foreach (var c in commands)
            {
                if (c.Text is { } t && t.LastIndexOf(TextProbe.Open) is var o and >= 0 && t.IndexOf(TextProbe.Close, o) < 0) openings.Add(t[o..]);
            }
            foreach (var c in commands)
            {
                if (c.Text is not { Length: > 0 } text) continue;
                // A placeholder is titled with its scene's name; the headshot notice keeps languages of its own.
                var rest = OutsideMarks(text).Replace(scene.Name, "").Replace(language.Notice(scene.Engine.Language), "");
                if (!rest.Any(char.IsLetter)) continue;
                var wrapped = text.IndexOfAny([TextProbe.Open, TextProbe.Close]) < 0
                    && Probe.Marked.Any(m => openings.Any(first => m.StartsWith(first, StringComparison.Ordinal)
                        && m.IndexOf(text, first.Length, StringComparison.Ordinal) >= 0));
                if (!wrapped) Unmarked.TryAdd(text, where);
            }
        }
    }

    /// <summary>What a line shows outside ⟦…⟧, a wrapped line's open start or end counting as marked.</summary>
    private static string OutsideMarks(string line)
    {
        var outside = new System.Text.StringBuilder();
        var inside = line.IndexOf(TextProbe.Close) is var close and >= 0 && (line.IndexOf(TextProbe.Open) is var open && (open < 0 || open > close));
        foreach (var ch in line)
        {
            if (ch == TextProbe.Open) inside = true;
            else if (ch == TextProbe.Close) inside = false;
            else if (!inside) outside.Append(ch);
        }
        return outside.ToString();
    }

    private static string Report(Shown shown, TextProbe probe) =>
        string.Join("\n", shown.Unmarked.Select(kv => $"never looked up: \"{kv.Key}\" (in {kv.Value})")
            .Concat(probe.Unknown.Select(u => $"looked up, no key: \"{u}\"")));

    [Fact]
    public void Every_scene_and_the_menus_a_tour_opens_draw_only_texts_from_the_tables()
    {
        using var host = MenuFixture.Open(GameBuild.MainMenuScene);
        var probe = host.Engine.Service<TextProbe>();
        var shown = new Shown(probe);
        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                host.Frame();
                shown.Collect(host);
            }
        }

        // Each scene as it opens, then its settings screen page by page.
        var list = host.Engine.Scenes.BuildList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == null) continue;
            host.LoadScene(i);
            Run(8);
        }
        host.LoadScene(GameBuild.MainMenuScene);
        Run(2);
        host.Click(probe.Look(MainMenuPanel.SettingsLabel));
        Run(2);
        var keys = host.Scene.FindComponent<SettingsScreenKeys>()!;
        foreach (var tab in keys.tabs)
        {
            host.Click(tab);
            Run(2);
        }

        // A sandbox's own panels and tools through their keys, the credits to their end, a wave's offer and its ad.
        void Keys(string scene, params object[] presses)
        {
            host.LoadScene(scene);
            Run(10);
            foreach (var p in presses)
            {
                if (p is Key k) host.Tap(k);
                else host.Tap((string)p);
                Run(4);
            }
        }
        Keys("Scene02rangesoldiercrates", "Pause", "Pause", SpawnMenu.OpenButton, SpawnMenu.OpenButton, TimeTools.SlowButton, TimeTools.SlowButton,
            TimeTools.FreezeButton, Key.Tab, Key.Escape, InstantReplay.ReplayButton, InstantReplay.SaveClipButton, InstantReplay.SaveClipButton,
            InstantReplay.ReplayButton);
        Keys("Scene07rangealien", Key.Tab, Key.Escape, Key.Escape);
        Keys(SceneCatalogue.FinalCredits);
        Run(2400);
        AdSetup.Use(host.Engine, AdMode.StandIn);
        Keys(GameBuild.WaveScene(BuildIndex.FirstAdvertisedWave), LevelOffer.WatchButton);
        Run(120);

        // The tour opens the in-scene menus, the pause list, the spawn panels, waves, ads and offers.
        var tour = new TourPlayer(5);
        host.Engine.InputSource = tour;
        host.LoadScene(BuildIndex.MainMenu);
        Run(12000);

        Assert.True(shown.Unmarked.Count == 0 && probe.Unknown.Count == 0, Report(shown, probe));
    }
}

public sealed class LanguageSwitchTests
{
    [Theory]
    [InlineData(SystemLanguage.German, "WELLE 1 VON 40", "ÜBERLEBE DEN COUNTDOWN")]
    [InlineData(SystemLanguage.Japanese, "ウェーブ 1 / 40", "カウントダウンを生き延びろ")]
    public void A_wave_levels_hud_and_the_pause_menu_change_language_at_once(SystemLanguage language, string wave, string line)
    {
        using var host = MenuFixture.Open(GameBuild.WaveScene(BuildIndex.FirstWave));
        host.RunFrames(3);
        var t = host.Scene.FindComponent<timer>()!;
        host.Engine.Language = language;
        host.Frame();
        Assert.Equal((wave, line), (t.actualelveltext!.Text, t.Victory!.Text));
        host.Tap("Pause");
        host.Frame();
        host.GuiButton(host.Engine.T("Resume"));
        Assert.NotEqual("Resume", host.Engine.T("Resume"));
    }
}

public sealed class MissingFontTests
{
    /// <summary>Fonts with Latin and Cyrillic only, as on a machine without a CJK font.</summary>
    private sealed class NoCjkFonts : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * 0.5f;
        public float LineHeight(float fontSize) => fontSize * 1.2f;
        public bool CanDraw(ReadOnlySpan<char> text)
        {
            foreach (var c in text) if (c >= 0x2E80) return false;
            return true;
        }
    }

    [Theory]
    [InlineData(SystemLanguage.Japanese, "Quit")]
    [InlineData(SystemLanguage.ChineseSimplified, "Quit")]
    [InlineData(SystemLanguage.Russian, "Выход")]
    [InlineData(SystemLanguage.German, "Beenden")]
    public void A_language_the_fonts_cannot_draw_is_shown_in_english(SystemLanguage language, string quit)
    {
        using var host = MenuFixture.Open(GameBuild.MainMenuScene);
        host.Engine.Service<UiSettings>().TextMeasurer = new NoCjkFonts();
        host.Engine.Language = language;
        host.RunFrames(2);
        host.GuiButton(quit);
        Assert.Equal(quit != "Quit", host.Engine.Log.Entries.All(e => !e.Message.Contains("cannot draw", StringComparison.Ordinal)));
    }
}

public sealed class TextPatternTests
{
    public static TheoryData<string, string> Cases() => new()
    {
        { Fill("ABSCHÜSSE {0}   ·   REKORD {1}", 12, 40), "ABSCHÜSSE 12   ·   REKORD 40" },
        { Fill("第 {0} 波 / 共 40 波", 7, 0), "第 7 波 / 共 40 波" },
        { Fill("REPLAY ×{0}   {1:0.0} / {2:0.0} s", "½", 3.44, 10.0), "REPLAY ×½   3.4 / 10.0 s" },
        { Fill("Создано предметов: {0}", 0, 0), "Создано предметов: 0" },
        { Fill("{1} before {0}", 1, 2), "2 before 1" },
        { Fill("no holes {x} or {", 1, 2), "no holes {x} or {" },
        { Fill("{x} then {0}", 5, 0), "{x} then 5" },
    };

    private static string Fill(string pattern, TextArg a, TextArg b, TextArg c = default) => new TextBuffer().Pattern(pattern, a, b, c).ToString();

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_pattern_is_filled_as_string_format_would(string filled, string expected) => Assert.Equal(expected, filled);
}
