using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Shows a slider's value as text beside it, rewritten only when the value changes.</summary>
public sealed class SliderReadout : Behaviour
{
    private UiSlider? _slider;
    private UiText? _text;
    private Func<float, string>? _format;
    private float _shown = float.NaN;

    public void Bind(UiSlider slider, UiText text, Func<float, string> format) => (_slider, _text, _format) = (slider, text, format);

    protected override void OnUpdate()
    {
        if (_slider == null || _text == null || _format == null || _slider.Value.Equals(_shown)) return;
        _shown = _slider.Value;
        _text.Text = _format(_shown);
    }
}
