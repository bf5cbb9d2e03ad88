/*
 * Maps locale codes, language names and the operating system's settings to one enum of languages.
 * FromOperatingSystem picks a single string, from the environment or the UI culture, and hands it
 * to FromCode, which tries an enum name first and a locale code second. Input that matches neither
 * gives Unknown rather than an exception, and no state is kept between calls.
 */
using System.Globalization;

namespace Ragshot.Platform;

/// <summary>The device's language, by the names players know.</summary>
public enum SystemLanguage
{
    Unknown, English, Spanish, ChineseSimplified, ChineseTraditional, French, Portuguese, Japanese,
    Russian, German, Finnish, Italian, Dutch, Polish, Swedish, Norwegian, Danish, Turkish, Korean,
    Arabic, Czech, Greek, Hungarian, Ukrainian, Hebrew, Hindi, Indonesian, Thai, Vietnamese,
}

public static class Languages
{
    /// <summary>From a code such as "fi", "ru-RU", "zh-Hant", "zh_TW.UTF-8" or a name such as "Finnish".</summary>
    public static SystemLanguage FromCode(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return SystemLanguage.Unknown;
        var c = code.Trim();
        // A single enum name only: no numbers, no comma lists that would combine values.
        if (c.All(char.IsAsciiLetter) && Enum.TryParse<SystemLanguage>(c, true, out var named)) return named;
        // Cuts the encoding suffix and unifies separators and case: "zh_TW.UTF-8" becomes "zh-tw",
        // so the lower-case comparisons below depend on this step.
        var dot = c.IndexOf('.');
        if (dot >= 0) c = c[..dot];
        c = c.Replace('_', '-').ToLowerInvariant();
        if (c is "c" or "posix") return SystemLanguage.English;
        var primary = c.Split('-')[0];
        if (primary == "zh")
        {
            // Script or region decides here; bare "zh", "zh-cn" and "zh-hans" fall through to
            // simplified.
            return c.Contains("hant") || c.EndsWith("-tw") || c.EndsWith("-hk") || c.EndsWith("-mo")
                ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        }
        // Region is ignored for the rest: "ru-RU" arrives as "ru".
        return primary switch
        {
            "en" => SystemLanguage.English, "es" => SystemLanguage.Spanish, "fr" => SystemLanguage.French,
            "pt" => SystemLanguage.Portuguese, "ja" => SystemLanguage.Japanese, "ru" => SystemLanguage.Russian,
            "de" => SystemLanguage.German, "fi" => SystemLanguage.Finnish, "it" => SystemLanguage.Italian,
            "nl" => SystemLanguage.Dutch, "pl" => SystemLanguage.Polish, "sv" => SystemLanguage.Swedish,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian, "da" => SystemLanguage.Danish, "tr" => SystemLanguage.Turkish,
            "ko" => SystemLanguage.Korean, "ar" => SystemLanguage.Arabic, "cs" => SystemLanguage.Czech,
            "el" => SystemLanguage.Greek, "hu" => SystemLanguage.Hungarian, "uk" => SystemLanguage.Ukrainian,
            "he" or "iw" => SystemLanguage.Hebrew, "hi" => SystemLanguage.Hindi, "id" => SystemLanguage.Indonesian,
            "th" => SystemLanguage.Thai, "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>The operating system's language: LC_ALL, LC_MESSAGES, LANG, then the current UI culture.</summary>
    public static SystemLanguage FromOperatingSystem()
    {
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(v);
            // The first non-empty variable settles the answer, even when FromCode returns Unknown
            // for it; later variables and the culture are then not consulted.
            if (!string.IsNullOrEmpty(value)) return FromCode(value);
        }
        var culture = CultureInfo.CurrentUICulture;
        // The invariant culture has an empty name, which FromCode would turn into Unknown, so it
        // is mapped to English here.
        return culture.Name.Length == 0 ? SystemLanguage.English : FromCode(culture.Name);
    }
}
