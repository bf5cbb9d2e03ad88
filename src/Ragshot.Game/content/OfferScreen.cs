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
        s.System<RenderSettings>().HorizonColor = new Color(0.05f, 0.06f, 0.09f);
        var canvas = Canvas.Create(s, "offer canvas", 1280, 720);
        var root = canvas.Transform;
        var gold = new Color(1f, 0.8f, 0.25f);
        UiBuild.Text(root, "title", "WAVE MODE", 84, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(1000, 100), TextAnchor.MiddleCenter, gold);
        UiBuild.Text(root, "line", "Forty waves. Survive thirty seconds in each while they walk at you.", 28,
            new Vector2(0.5f, 1), new Vector2(0, -232), new Vector2(1100, 40), TextAnchor.MiddleCenter);
        var tips = new[]
        {
            "Head shots drop them at once; a body takes several hits.",
            "From wave 3 on, a short ad buys slow motion and harder shots.",
            "Lose, and the wave starts again.",
        };
        for (var i = 0; i < tips.Length; i++)
        {
            UiBuild.Text(root, "tip", "•  " + tips[i], 24, new Vector2(0.5f, 0.5f), new Vector2(0, 40 - i * 44), new Vector2(900, 36),
                TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.8f));
        }

        var screen = s.CreateObject("fadeinadvancebutton").AddComponent<fadeinadvancebutton>();
        var go = UiBuild.Button(root, "nothanks", "No thanks, start wave 1  ›", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(420, 64),
            screen.nothanks, new Color(0.95f, 0.62f, 0.12f, 1f), 28);
        go.UiRect!.Shortcut = StartButton;
        screen.nothanksbutton = go.Object;
        ServiceRigs.Volume(s);
    }
}
