namespace Ragshot.Platform;

/// <summary>
/// Something drawn on a canvas in its object's <see cref="UiRect"/>. Shown while its object is active,
/// drawn while it is enabled; a graphic with <see cref="RaycastTarget"/> catches pointers.
/// </summary>
public abstract class UiGraphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers over it hit it (and its parents' handlers). Invisible graphics can still catch.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into <see cref="Color"/> by a control that shows hover and press on this graphic.</summary>
    public Color Tint { get; internal set; } = Color.White;

    public UiRect? UiRect => Object.GetComponent<UiRect>();

    internal protected override void OnAttached()
    {
        if (Object.GetComponent<UiRect>() == null) Object.AddComponent<UiRect>();
        if (Object.Layer == Layers.Default) Object.Layer = Layers.Ui;
    }

    /// <summary>Records this graphic's drawing for its rectangle on the screen.</summary>
    internal abstract void Record(UiDrawList list, Rect screenRect, UiSystem ui);

    /// <summary>Screen pixels per local unit of this graphic's rectangle.</summary>
    internal float PixelScale()
    {
        var s = Transform.LossyScale.Y;
        return float.IsFinite(s) && s > 0 ? s : 1f;
    }
}

/// <summary>A coloured rectangle, optionally with rounded corners or a texture.</summary>
public sealed class UiImage : UiGraphic
{
    /// <summary>Corner radius in local units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Content name of a texture; null draws a plain colour.</summary>
    public string? Texture { get; set; }

    internal override void Record(UiDrawList list, Rect screenRect, UiSystem ui)
    {
        var c = Color * Tint;
        if (Texture != null) list.Texture(screenRect, Texture, c);
        else list.FilledRect(screenRect, c, CornerRadius * PixelScale());
    }
}

/// <summary>Text in the object's rectangle: any Unicode, wrapped to the width, overflowing downwards.</summary>
public sealed class UiText : UiGraphic
{
    public UiText()
    {
        // Labels on top of buttons or over the touch area must not take the pointer.
        RaycastTarget = false;
    }

    private string _text = "";
    private TextBuffer? _buffer;

    /// <summary>What is shown; setting it lets go of a buffer given to <see cref="SetText(TextBuffer)"/>.</summary>
    public string Text
    {
        get => _buffer?.ToString() ?? _text;
        set
        {
            _text = value ?? "";
            _buffer = null;
        }
    }

    /// <summary>Shows the buffer, as it stands whenever the text is drawn: a counter rewritten in place costs no garbage.</summary>
    public void SetText(TextBuffer buffer) => _buffer = buffer;
    /// <summary>In local units (reference pixels); 0 is the engine's default size.</summary>
    public int FontSize { get; set; } = 14;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool Wrap { get; set; } = true;
    /// <summary>Font name; null is the default font.</summary>
    public string? Font { get; set; }

    private readonly TextLayout.Cache _layout = new();

    internal override void Record(UiDrawList list, Rect screenRect, UiSystem ui)
    {
        var text = _buffer != null ? _buffer.Span : _text.AsSpan();
        if (text.IsEmpty) return;
        var settings = Engine.Service<UiSettings>();
        var size = (FontSize > 0 ? FontSize : settings.DefaultFontSize) * PixelScale();
        list.TextLines(_layout.Get(text, screenRect, size, Alignment, Wrap, settings.TextMeasurer), size, Color * Tint, Font);
    }
}
