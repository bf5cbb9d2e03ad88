using System.Numerics;

namespace Ragshot.Platform;

/// <summary>
/// Legacy on-screen text (an ammunition read-out). It sits where its object's position points in viewport
/// units: x and y of <c>Transform.Position</c> from 0 to 1, x right and y up from the bottom-left corner,
/// plus <see cref="PixelOffset"/>. Game code usually rewrites <see cref="Text"/> in every GUI pass; what
/// it holds after the passes is drawn, over the retained UI and under the GUI.
/// </summary>
public sealed class ScreenText : Behaviour
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }
    /// <summary>In screen pixels; 0 is the engine's default size.</summary>
    public int FontSize { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Which point of the text's box sits at the position.</summary>
    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;
    /// <summary>How lines line up with each other.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Screen pixels added to the position (y up).</summary>
    public Vector2 PixelOffset { get; set; }
    public string? Font { get; set; }

    internal protected override void OnAttached() => Scene.System<UiSystem>().Register(this);
    internal protected override void OnDetached() => Scene.TryGetSystem<UiSystem>()?.Unregister(this);

    /// <summary>Where the anchor point lies on the screen, in pixels from the top-left.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X * Engine.ScreenWidth + PixelOffset.X, (1 - p.Y) * Engine.ScreenHeight - PixelOffset.Y);
        }
    }

    private readonly TextLayout.Cache _layout = new();
    private string? _sizedText;
    private float _sizedFont;
    private ITextMeasurer? _sizedBy;
    private Vector2 _boxSize;

    internal void Record(UiDrawList list, ITextMeasurer measurer)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var size = FontSize > 0 ? FontSize : Engine.Service<UiSettings>().DefaultFontSize;
        if (!string.Equals(Text, _sizedText, StringComparison.Ordinal) || size != _sizedFont || !ReferenceEquals(measurer, _sizedBy))
        {
            // One line (a counter) is measured as it stands: splitting it would be garbage on every change.
            if (Text.IndexOf('\n') < 0)
            {
                _boxSize = new Vector2(measurer.MeasureWidth(Text, size), measurer.LineHeight(size));
            }
            else
            {
                var lines = Text.Replace("\r\n", "\n").Split('\n');
                float w = 0;
                foreach (var l in lines) w = MathF.Max(w, measurer.MeasureWidth(l, size));
                _boxSize = new Vector2(w, measurer.LineHeight(size) * lines.Length);
            }
            _sizedText = Text;
            _sizedFont = size;
            _sizedBy = measurer;
        }
        var at = ScreenPosition;
        var col = (int)Anchor % 3;
        var row = (int)Anchor / 3;
        var box = new Rect(at.X - _boxSize.X * col * 0.5f, at.Y - _boxSize.Y * row * 0.5f, _boxSize.X, _boxSize.Y);
        list.TextLines(_layout.Get(Text, box, size, Alignment, false, measurer), size, Color, Font);
    }
}
