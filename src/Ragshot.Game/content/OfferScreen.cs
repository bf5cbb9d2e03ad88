using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The screen before the first wave (build index 3): what the wave mode is, and after 4 s the
/// button that starts wave 1 (Enter, Space or pad A too).
/// </summary>
public static class OfferScreen
{
    public const string StartButton = "OfferStart";

    public static void Build(Scene s)
    {
        s.Engine.Input.Bindings.Buttons.TryAdd(StartButton, new ButtonBinding { Keys = { Key.Enter, Key.Space }, Gamepad = { GamepadButton.A } });
        // The enemy of the waves, waiting on the range.
        AdPoster.Backdrop(s, Soldier.Desert);
        var canvas = Canvas.Create(s, "offer canvas", 1280, 720);
        var root = canvas.Transform;
        // Words on the left over a shade, the soldier on the right: the look of the game's posters.
        UiBuild.Image(root, "shade", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(700, 720), new Color(0.03f, 0.05f, 0.08f, 0.8f));
        var gold = new Color(1f, 0.8f, 0.25f);
        UiBuild.Text(root, "title", "WAVE MODE", 80, new Vector2(0, 1), new Vector2(56, -90), new Vector2(620, 96), TextAnchor.MiddleLeft, gold).Localized();
        UiBuild.Text(root, "line", "Forty waves. Survive thirty seconds in each while they walk at you.", 26,
            new Vector2(0, 1), new Vector2(58, -196), new Vector2(600, 70), TextAnchor.MiddleLeft).Localized();
        var tips = new[]
        {
            "A head shot drops them; a body takes several hits.",
            "From wave 3, a short ad buys slow motion and harder shots.",
            "Lose, and the wave starts again.",
        };
        for (var i = 0; i < tips.Length; i++)
        {
            var tip = tips[i];
            UiBuild.Text(root, "tip", "", 22, new Vector2(0, 1), new Vector2(58, -290 - i * 42), new Vector2(630, 34),
                TextAnchor.MiddleLeft, new Color(1f, 1f, 1f, 0.8f)).Localized(e => "•  " + e.T(tip));
        }

        var screen = s.CreateObject("fadeinadvancebutton").AddComponent<fadeinadvancebutton>();
        var go = UiBuild.Button(root, "nothanks", "No thanks, start wave 1  ›", new Vector2(0, 0), new Vector2(56, 110), new Vector2(420, 64),
            screen.nothanks, new Color(0.95f, 0.62f, 0.12f, 1f), 28).Localized();
        go.UiRect!.Shortcut = StartButton;
        screen.nothanksbutton = go.Object;
        ServiceRigs.Volume(s);
    }
}
