using System.Globalization;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>The game's texts in the player's language: the English text is the key, each language a table of its own.</summary>
public static class SettingsTexts
{
    /// <summary>The text in the engine's language; English (the key itself) where a table has none.</summary>
    public static string T(this Engine engine, string english)
    {
        if (engine.TryGetService<TextProbe>() is { } probe) return probe.Look(english);
        if (StringTables.For(engine.Language) is not { } table || !table.TryGetValue(english, out var t)) return english;
        // English reads better than boxes where no installed font has the language's characters.
        return engine.Service<LanguageFonts>().CanShow(engine.Language, table) ? t : english;
    }

    /// <summary>A translated pattern with its numbers put in ("WAVE {0} OF 40").</summary>
    public static string T(this Engine engine, string english, int a) => string.Format(CultureInfo.InvariantCulture, engine.T(english), a);

    public static string T(this Engine engine, string english, string a) => string.Format(CultureInfo.InvariantCulture, engine.T(english), a);

    /// <summary>A name shown as it is in every language (a key cap, a number); noted as deliberate for the text checks.</summary>
    public static string Name(this Engine engine, string name) => engine.TryGetService<TextProbe>() is { } probe ? probe.Mark(name) : name;

    /// <summary>An action's name as the controls list shows it.</summary>
    public static string Action(Engine engine, string action)
    {
        // Numbered actions ("Spawn 3", "Weapon2") share one pattern each.
        var digits = action.Length - action.AsSpan().TrimEnd("0123456789").Length;
        if (digits > 0 && int.TryParse(action.AsSpan(action.Length - digits), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            var stem = action[..^digits].TrimEnd();
            if (stem is "Spawn" or "Weapon") return engine.T(stem + " {0}", n);
        }
        return T(engine, action switch
        {
            "Fire1" => "Fire",
            "Fire2" => "Fire 2",
            BindingEditor.Forward => "Walk forward",
            BindingEditor.Back => "Walk back",
            BindingEditor.Left => "Step left",
            BindingEditor.Right => "Step right",
            "SlowMotion" => "Slow motion",
            "InstantReplay" => "Instant replay",
            "PhotoMode" => "Photo mode",
            "SpawnMenu" => "Spawn menu",
            "OfferStart" => "Start wave",
            "OfferWatch" => "Watch ad",
            "OfferDecline" => "No thanks",
            "QuickSave" => "Quick save",
            "QuickLoad" => "Quick load",
            "SaveClip" => "Save clip",
            _ => action,
        });
    }

    /// <summary>A key, mouse or pad button as the bindings list shows it: mouse buttons and the space bar in words, arrows as arrows, other keys as printed on them.</summary>
    public static string InputName(this Engine engine, PressInput input) => input switch
    {
        { Mouse: { } m } => engine.T("Mouse " + m),
        { Key: Key.Space } => engine.T("Space"),
        { Key: Key.Up } => "↑",
        { Key: Key.Down } => "↓",
        { Key: Key.Left } => "←",
        { Key: Key.Right } => "→",
        { Key: >= Key.Keypad0 and <= Key.Keypad9 } => engine.Name("Num " + (input.Key.Value - Key.Keypad0).ToString(CultureInfo.InvariantCulture)),
        { Pad: GamepadButton.LeftBumper } => engine.Name("Pad LB"),
        { Pad: GamepadButton.RightBumper } => engine.Name("Pad RB"),
        { Pad: GamepadButton.LeftStick } => engine.Name("Pad LS"),
        { Pad: GamepadButton.RightStick } => engine.Name("Pad RS"),
        _ => engine.Name(input.ToString()),
    };

    /// <summary>Shows the text in the player's language now and again whenever the language changes.</summary>
    public static UiText Localized(this UiText text, string? english = null)
    {
        english ??= text.Text;
        var engine = text.Object.Scene.Engine;
        var l = text.GetComponent<LocalizedText>() ?? text.Object.AddComponent<LocalizedText>();
        (l.english, l.compose) = (english, null);
        l.Show(text, engine.T(english), engine.Language);
        return text;
    }

    /// <summary>A text made of translated pieces, made again whenever the language changes.</summary>
    public static UiText Localized(this UiText text, Func<Engine, string> compose)
    {
        var engine = text.Object.Scene.Engine;
        var l = text.GetComponent<LocalizedText>() ?? text.Object.AddComponent<LocalizedText>();
        l.compose = compose;
        l.Show(text, compose(engine), engine.Language);
        return text;
    }

    /// <summary>The button's label in the player's language, kept so when the language changes.</summary>
    public static UiButton Localized(this UiButton button)
    {
        foreach (var t in button.GetComponentsInChildren<UiText>()) t.Localized();
        return button;
    }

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

/// <summary>
/// Marks a text that is translated: it is set again when the language changes, as long as it still
/// shows what it put there (a text code has since set or cleared is that code's).
/// </summary>
public sealed class LocalizedText : Behaviour
{
    public string english = "";
    /// <summary>Makes the text instead of <see cref="english"/> when it is made of several pieces.</summary>
    public Func<Engine, string>? compose;
    private SystemLanguage _shown = (SystemLanguage)(-1);
    private string? _put;

    internal void Show(UiText text, string shown, SystemLanguage language)
    {
        text.Text = shown;
        _put = text.Text;
        _shown = language;
    }

    protected override void OnUpdate()
    {
        if (_shown == Engine.Language) return;
        _shown = Engine.Language;
        if (GetComponent<UiText>() is not { } t || (_put != null && t.Text != _put)) return;
        Show(t, compose != null ? compose(Engine) : SettingsTexts.T(Engine, english), _shown);
    }
}

/// <summary>Whether the fonts can draw a language's table; asked again when the language or the fonts change.</summary>
public sealed class LanguageFonts : EngineService
{
    private SystemLanguage _language = (SystemLanguage)(-1);
    private ITextMeasurer? _fonts;
    private bool _can;

    public bool CanShow(SystemLanguage language, IReadOnlyDictionary<string, string> table)
    {
        var fonts = Engine.Service<UiSettings>().TextMeasurer;
        if (language == _language && ReferenceEquals(fonts, _fonts)) return _can;
        (_language, _fonts) = (language, fonts);
        _can = table.Values.All(v => fonts.CanDraw(v));
        if (!_can) Engine.Log.Warning($"the installed fonts cannot draw {language}; texts are shown in English (the package fonts-noto-cjk has the fonts)");
        return _can;
    }
}

/// <summary>
/// A stand-in language for checks: every text looked up comes back marked (⟦text⟧), and a text the
/// tables have no key for is noted, so whatever is shown unmarked was never looked up.
/// </summary>
public sealed class TextProbe : EngineService
{
    public const char Open = '⟦';
    public const char Close = '⟧';
    private readonly Dictionary<string, string> _marked = new();

    /// <summary>Every text looked up so far, marked.</summary>
    public IEnumerable<string> Marked => _marked.Values;

    /// <summary>Texts looked up that no table has.</summary>
    public HashSet<string> Unknown { get; } = new();

    public string Look(string english)
    {
        // Numbers and signs read the same in every language.
        if (!english.Any(char.IsLetter)) return english;
        if (!StringTables.KeySet.Contains(english)) Unknown.Add(english);
        return Mark(english);
    }

    public string Mark(string text)
    {
        if (text.Length == 0) return text;
        if (!_marked.TryGetValue(text, out var m)) _marked[text] = m = Open + text + Close;
        return m;
    }
}
