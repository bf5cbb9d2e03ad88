using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The reward side of a wave level: the offer panel (<see cref="rewardscreen"/>) with its watch and
/// no-thanks buttons, the stronger-shots reward on an object tagged "music" and the slow-motion
/// reward on one tagged "rewardbutton". From build index 6 the level crawls at 0.02 until the
/// offer is taken or refused. Enter or pad Y watches, N, Backspace or pad B refuses.
/// </summary>
public sealed class LevelOffer
{
    public const string WatchButton = "OfferWatch";
    public const string DeclineButton = "OfferDecline";

    public required rewardscreen Screen { get; init; }
    public required rewardbutton Power { get; init; }
    public required rewardbuttonslowmotion SlowMotion { get; init; }
    public required UiButton Watch { get; init; }
    public required UiButton NoThanks { get; init; }
    public required UiImage RewardButton { get; init; }
    public required UiImage NoThanksImage { get; init; }
    public required UiText NoThanksText { get; init; }
}

public static class LevelOffers
{
    /// <summary>
    /// Adds the offer and both rewards to a wave level. <paramref name="alarm"/> is the level's
    /// alarm, silenced by slow motion. The scene needs the player tagged "Player" with its walker
    /// and rifle.
    /// </summary>
    public static LevelOffer Add(Scene s, AudioSource? alarm)
    {
        EnsureBindings(s.Engine);
        var canvas = Canvas.Create(s, "rewardcanvas", 1280, 720);
        canvas.SortOrder = 50;
        canvas.Enabled = false;
        var root = canvas.Transform;

        // Low enough to leave the wave's count-down and its three lines above it in the clear.
        var card = UiBuild.Image(root, "offer card", new Vector2(0.5f, 0.5f), new Vector2(0, -34), new Vector2(620, 330), new Color(0.05f, 0.06f, 0.09f, 0.86f), 18);
        card.UiRect!.Pivot = new Vector2(0.5f, 0.5f);
        var c = card.Transform;
        UiBuild.Text(c, "offer title", "SLOW MOTION", 52, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(580, 64), TextAnchor.MiddleCenter, new Color(1f, 0.8f, 0.25f)).Localized();
        UiBuild.Text(c, "offer line", "Watch a short ad: the wave runs at half speed, you move fast, and every body shot hits five times harder.", 22,
            new Vector2(0.5f, 1), new Vector2(0, -102), new Vector2(540, 64), TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.85f)).Localized();

        var watch = UiBuild.Button(c, "rewardbuton", "Watch ad   [Enter]", new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(380, 64), null,
            new Color(0.95f, 0.62f, 0.12f, 1f), 28).Localized();
        watch.UiRect!.Shortcut = LevelOffer.WatchButton;
        var rewardImage = watch.Object.GetComponent<UiImage>()!;
        rewardImage.Enabled = false;
        var badge = UiBuild.Image(watch.Transform, "rewardbuton2", new Vector2(0, 0.5f), new Vector2(-18, 0), new Vector2(44, 44), new Color(0.12f, 0.1f, 0.08f, 1f), 22);
        badge.UiRect!.Pivot = new Vector2(0.5f, 0.5f);
        badge.RaycastTarget = false;
        UiBuild.Text(badge.Transform, "play", "▶", 22, Vector2.Zero, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleCenter, new Color(1f, 0.75f, 0.2f)).UiRect!.Stretch();

        var noThanks = UiBuild.Button(c, "nothanks", "", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(240, 44), null, new Color(1f, 1f, 1f, 0.12f), 22);
        noThanks.UiRect!.Shortcut = LevelOffer.DeclineButton;
        var noThanksImage = noThanks.Object.GetComponent<UiImage>()!;
        noThanksImage.Enabled = false;
        var noThanksText = UiBuild.Text(noThanks.Transform, "nothankstext", "No thanks   [N]", 22, Vector2.Zero, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleCenter,
            new Color(1f, 1f, 1f, 0.8f)).Localized();
        noThanksText.UiRect!.Stretch();
        noThanksText.Enabled = false;

        var screen = canvas.Object.AddComponent<rewardscreen>();
        screen.rewardcanvas = canvas;
        screen.rewardbuton = rewardImage;
        screen.nothanks = noThanksImage;
        screen.nothankstext = noThanksText;
        noThanks.OnClick.AddListener(screen.nothankyou);

        // The power reward first: both hear one video, and slow motion's time scale must be the one that stays.
        var power = s.CreateObject("rewardbutton");
        power.Tag = Tags.Music;
        var p = power.AddComponent<rewardbutton>();
        var slowObject = s.CreateObject("rewardbuttonslowmotion");
        slowObject.Tag = Tags.RewardButton;
        var slow = slowObject.AddComponent<rewardbuttonslowmotion>();
        slow.alarm = alarm;
        (p.rewardbuton, p.rewardbuton2, p.nothanks, p.nothankstext) = (rewardImage, badge, noThanksImage, noThanksText);
        (slow.rewardbuton, slow.rewardbuton2, slow.nothanks, slow.nothankstext) = (rewardImage, badge, noThanksImage, noThanksText);
        watch.OnClick.AddListener(slow.ShowRewardedVideo);

        // What the reward gave, for the rest of the level.
        var hud = Canvas.Create(s, "reward hud", 1280, 720);
        var granted = UiBuild.Rect(hud.Transform, "reward granted", new Vector2(0, 1), new Vector2(24, -88), new Vector2(460, 30));
        UiBuild.Text(granted.Transform, "reward granted text", "SLOW MOTION  ·  POWER SHOTS", 22, Vector2.Zero, Vector2.Zero, Vector2.Zero,
            TextAnchor.MiddleLeft, new Color(0.55f, 0.9f, 1f)).Localized().UiRect!.Stretch();
        granted.Object.AddComponent<ShowWhile>().condition = () => slow.Granted;

        return new LevelOffer
        {
            Screen = screen, Power = p, SlowMotion = slow, Watch = watch, NoThanks = noThanks,
            RewardButton = rewardImage, NoThanksImage = noThanksImage, NoThanksText = noThanksText,
        };
    }

    private static void EnsureBindings(Engine engine)
    {
        var buttons = engine.Input.Bindings.Buttons;
        buttons.TryAdd(LevelOffer.WatchButton, new ButtonBinding { Keys = { Key.Enter }, Gamepad = { GamepadButton.Y } });
        buttons.TryAdd(LevelOffer.DeclineButton, new ButtonBinding { Keys = { Key.N, Key.Backspace }, Gamepad = { GamepadButton.B } });
    }
}
