/*
 * Picks the translation table for a language and lists the English texts to be translated. Outside
 * a text check, SettingsTexts.T asks For at each lookup and shows the entry found only if
 * LanguageFonts reports that the fonts can draw the table's values, so one undrawable value puts
 * the whole language back to English. Keys match exactly, case included: rewording a text where it
 * is used, but not here, loses its translation.
 */
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>One table per language, keyed by the English text.</summary>
public static partial class StringTables
{
    /// <summary>
    /// Null, as for English, makes T return the key itself. A new language needs a case here as
    /// well as its table and its code in SettingsTexts.Languages.
    /// </summary>
    public static IReadOnlyDictionary<string, string>? For(SystemLanguage language) => language switch
    {
        SystemLanguage.German => German,
        SystemLanguage.Spanish => Spanish,
        SystemLanguage.French => French,
        SystemLanguage.Russian => Russian,
        SystemLanguage.Finnish => Finnish,
        SystemLanguage.Japanese => Japanese,
        SystemLanguage.ChineseSimplified => Chinese,
        _ => null,
    };

    /// <summary>Every English text that has translations: each table must hold all of them.</summary>
    public static readonly string[] Keys =
    [
        "SETTINGS", "Display", "Controls", "Audio", "Language", "Game", "Done", "Choose a ragdoll",
        "Window mode", "Windowed", "Borderless", "Full screen", "Window size", "Vsync", "Frame cap", "Unlimited",
        "Quality", "Low", "Medium", "High", "Custom", "Render scale", "Shadows", "Antialiasing (next start)", "Particles",
        "On", "Off", "Look speed", "Walk speed", "Invert Y", "Field of view", "Control scheme", "Keyboard and mouse", "Touch layout",
        "Stick dead zone", "Stick look speed", "Invert stick Y", "Action", "Keyboard / mouse", "Gamepad", "Reset", "Reset all to defaults",
        "Volume", "Effects", "Interface", "Ambience", "Mute when the window loses focus",
        "Automatic", "Show frame times (F3)", "Show the controls hint", "Pause when the window loses focus", "Analytics",
        "Ads", "Stand-in", "Instant", "Swap", "Take it", "Cancel",
        "Fire", "Fire 2", "Reload", "Jump", "Pause", "Spawn", "Restart", "Walk forward", "Walk back", "Step left", "Step right",
        "Q / E or the bumpers change tab · arrows or d-pad choose and change · Enter or A presses",
    ];
}
