using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The closing credits. The last win leaves the game frozen, so the credits set normal speed, the
/// stored volume and the cursor at start; the lines roll up on real time and "Main menu" goes home.
/// </summary>
public sealed class CreditsRoll : Behaviour
{
    public MenuLook look = null!;
    public string[] lines = [];
    /// <summary>Virtual pixels per second the lines climb.</summary>
    public float speed = 38f;

    public const string MainMenuLabel = "Main menu";

    private double _started;

    protected override void OnStart()
    {
        Time.TimeScale = 1;
        Engine.MasterVolume = Engine.Prefs.GetFloat(StoredKeys.Volume, 1f);
        Engine.CursorVisible = true;
        _started = Time.RealTime;
    }

    protected override void OnUpdate()
    {
        if (MenuKeys.Back(Input) || Input.GetButtonDown("Pause")) MenuActions.ToMainMenu(Engine);
    }

    protected override void OnGui()
    {
        Gui.Skin = look.Skin;
        var w = Gui.ScreenWidth;
        var h = Gui.ScreenHeight;
        const float lineHeight = 54;
        var total = lines.Length * lineHeight + h;
        // A still page (speed 0) stands in the middle.
        var scrolled = speed > 0 ? (float)((Time.RealTime - _started) * speed % total) : (h + lines.Length * lineHeight) / 2f;
        Gui.Box(new Rect(w / 2 - 400, 0, 800, h), null, look.Panel);
        for (var i = 0; i < lines.Length; i++)
        {
            var y = h - scrolled + i * lineHeight;
            if (y < -lineHeight || y > h) continue;
            var title = i == 0;
            Gui.Label(new Rect(0, y, w, lineHeight), Engine.T(lines[i]), title ? look.Title : lines[i].EndsWith(':') ? look.Subtitle : look.Hint);
        }
        if (Gui.Button(new Rect(w - 300, 24, 276, 64), Engine.T(MainMenuLabel))) MenuActions.ToMainMenu(Engine);
    }
}
