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

    /// <summary>
    /// A text wider than its rectangle is drawn smaller, down to 70 % of its size, rather than broken
    /// over lines that spill out of a slot or a row (a long pad name, a long label in another language).
    /// </summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>
    /// When set, a rounded box of this colour is drawn behind the laid-out lines, fitted to them in
    /// any language: a hint over the 3D scene reads on a floor as bright as the text.
    /// </summary>
    public Color? Backing { get; set; }

    private readonly TextLayout.Cache _layout = new();

    internal override void Record(UiDrawList list, Rect screenRect, UiSystem ui)
    {
        var text = _buffer != null ? _buffer.Span : _text.AsSpan();
        if (text.IsEmpty) return;
        var settings = Engine.Service<UiSettings>();
        var size = (FontSize > 0 ? FontSize : settings.DefaultFontSize) * PixelScale();
        var wrap = Wrap;
        if (ShrinkToFit)
        {
            size = FittedSize(text, size, screenRect.Width, settings.TextMeasurer);
            // On one line at the fitted size; a text too long even at the smallest size still wraps.
            wrap &= !_fitOneLine;
        }
        var lines = _layout.Get(text, screenRect, size, Alignment, wrap, settings.TextMeasurer);
        var color = Color * Tint;
        if (Backing is { } backing && lines.Count > 0) list.FilledRect(Fit(lines, size * 0.5f, size * 0.15f), backing, size * 0.4f);
        if (ui.TextShadow is { } shadow)
        {
            // As see-through as the text itself, so a faded hint gets a faded shadow.
            var offset = MathF.Max(1f, MathF.Round(size * 0.08f));
            list.TextLines(lines, size, shadow with { A = shadow.A * color.A }, Font, new System.Numerics.Vector2(offset, offset));
        }
        list.TextLines(lines, size, color, Font);
    }

    private string? _fitText;
    private float _fitWidth, _fitFrom, _fitSize;
    private bool _fitOneLine;

    private float FittedSize(ReadOnlySpan<char> text, float size, float width, ITextMeasurer measurer)
    {
        if (_fitText != null && text.SequenceEqual(_fitText) && _fitWidth == width && _fitFrom == size) return _fitSize;
        var wide = measurer.MeasureWidth(text, size);
        _fitText = text.ToString();
        _fitWidth = width;
        _fitFrom = size;
        _fitSize = wide > width && width > 0 ? MathF.Max(size * 0.7f, size * width / wide * 0.98f) : size;
        _fitOneLine = wide * _fitSize / size <= width;
        return _fitSize;
    }

    private static Rect Fit(List<TextLayout.Line> lines, float padX, float padY)
    {
        var r = lines[0].Rect;
        for (var i = 1; i < lines.Count; i++) r = Rect.FromMinMax(System.Numerics.Vector2.Min(r.Position, lines[i].Rect.Position), System.Numerics.Vector2.Max(new(r.XMax, r.YMax), new(lines[i].Rect.XMax, lines[i].Rect.YMax)));
        return new Rect(r.X - padX, r.Y - padY, r.Width + 2 * padX, r.Height + 2 * padY);
    }
}
