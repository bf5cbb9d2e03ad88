using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>An immediate-mode GUI button, to show the GUI drawing next to the retained UI.</summary>
public sealed class LookDevGui : Behaviour
{
    public int Clicks { get; private set; }

    protected override void OnGui()
    {
        var w = Gui.ScreenWidth;
        var h = Gui.ScreenHeight;
        if (Gui.Button(new Rect(w / 2 - 90, h - 70, 180, 44), Clicks == 0 ? "GUI button" : $"Clicked {Clicks}")) Clicks++;
    }
}
