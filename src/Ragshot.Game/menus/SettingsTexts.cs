using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>The game's texts in the player's language: the English text is the key, each language a table of its own.</summary>
public static class SettingsTexts
{
    /// <summary>The text in the engine's language; English (the key itself) where a table has none.</summary>
    public static string T(Engine engine, string english) =>
        StringTables.For(engine.Language) is { } table && table.TryGetValue(english, out var t) ? t : english;

    /// <summary>An action's name as the controls list shows it.</summary>
    public static string Action(Engine engine, string action) => T(engine, action switch
    {
        "Fire1" => "Fire",
        "Fire2" => "Fire 2",
        BindingEditor.Forward => "Walk forward",
        BindingEditor.Back => "Walk back",
        BindingEditor.Left => "Step left",
        BindingEditor.Right => "Step right",
        _ => action,
    });

    /// <summary>The codes the language choice offers, with each language's own name.</summary>
    public static readonly (string Code, string Name)[] Languages =
    [
        ("auto", "Automatic"), ("en", "English"), ("de", "Deutsch"), ("es", "Español"), ("fr", "Français"),
        ("ru", "Русский"), ("fi", "Suomi"), ("ja", "日本語"), ("zh", "简体中文"),
    ];

    /// <summary>Follows the stored language, or the system's (the command line's) when it is "auto".</summary>
    public static void ApplyLanguage(Engine engine, SystemLanguage system)
    {
        var code = engine.Settings.Current.Language;
        engine.Language = code == "auto" ? system : Platform.Languages.FromCode(code);
    }
}

/// <summary>Marks a text that is translated: it is set again when the language changes.</summary>
public sealed class LocalizedText : Behaviour
{
    public string english = "";
    private SystemLanguage _shown = (SystemLanguage)(-1);

    protected override void OnUpdate()
    {
        if (_shown == Engine.Language) return;
        _shown = Engine.Language;
        if (GetComponent<UiText>() is { } t) t.Text = SettingsTexts.T(Engine, english);
    }
}
