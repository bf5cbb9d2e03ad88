/*
 * Builds a wave level's heads-up display, sounds and loss trigger onto a player rig that already
 * exists. Build makes the texts, banners and audio sources first, because the clock and the loss
 * handler are then wired to them and share the countdown, the wave label and the game-over banner.
 * LevelBuilder calls it after the arena is built, passes the alarm on to the reward offer and
 * replaces the loss handler's offer controls with that offer's own.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// What a wave level adds to the player's rig: the wave clock on the canvas tagged "canvas" with
/// its count-down, wave label, "Well Done" and game-over panels; the alarm, win and scream sources
/// the clock and the loss triggers look up by tag; and the player's loss trigger volume.
/// </summary>
public sealed class LevelHud
{
    public required timer Timer { get; init; }
    public required collisiongameover Loss { get; init; }
    public required SceneObject GameOver { get; init; }
    public required SceneObject WellDone { get; init; }
    public required AudioSource Alarm { get; init; }
    public required AudioSource Win { get; init; }
    public required AudioSource Scream { get; init; }
    /// <summary>
    /// The image made in Build. LevelBuilder later points Loss.rewardbuton at the offer's button,
    /// so from then on the two differ.
    /// </summary>
    public required UiImage RewardButton { get; init; }

    /// <summary>Half-extents of the box round the player that an enemy part must not enter.</summary>
    public static readonly Vector3 LossVolume = new(0.55f, 1.0f, 0.55f);

    private static readonly Color Panel = new(0.05f, 0.04f, 0.04f, 0.72f);

    /// <summary>
    /// Call once per scene: a second call would add another clock and trigger, and a second source
    /// under each tag.
    /// </summary>
    public static LevelHud Build(Scene s, PlayerRig rig, string gameId)
    {
        var sounds = s.Engine.Service<Sounds>();
        var hud = rig.Gui.Transform;

        var countdown = UiBuild.Text(hud, "timertext", "30", 64, new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(200, 76),
            TextAnchor.MiddleCenter, new Color(1f, 0.95f, 0.8f));
        var wave = UiBuild.Text(hud, "actualelveltext", "", 28, new Vector2(0.5f, 1), new Vector2(0, -138), new Vector2(400, 36),
            TextAnchor.MiddleCenter, new Color(1f, 0.8f, 0.3f));
        var victory = UiBuild.Text(hud, "Victory", "SURVIVE THE COUNT-DOWN", 22, new Vector2(0.5f, 1), new Vector2(0, -172), new Vector2(640, 30),
            TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.8f)).Localized();

        // The title comes from the clock's own won text, so the wording lives in one place;
        // invariant casing keeps it the same under every system culture.
        var wellDone = Banner(rig.Canvas.Transform, "nextlevelimage", timer.WonText.ToUpperInvariant(), "next wave coming", new Color(0.95f, 0.8f, 0.25f));
        var gameOver = Banner(rig.Canvas.Transform, "gameoverimage", "GAME OVER", "they got you", new Color(0.9f, 0.15f, 0.1f));
        // Being a child of the game-over banner, this bar needs both its own Enabled and an active
        // banner to show.
        var rateUs = Hidden(UiBuild.Image(gameOver.Transform, "rateus", new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(260, 6), new Color(1f, 0.8f, 0.2f), 3));
        // These clear, one-unit images give the loss handler real references without drawing or
        // taking clicks.
        var reward = Hidden(UiBuild.Image(hud, "rewardbuton", new Vector2(0, 0), new Vector2(380, 40), new Vector2(1, 1), Color.Clear));
        var noThanks = Hidden(UiBuild.Image(hud, "nothanks", new Vector2(0, 0), new Vector2(380, 40), new Vector2(1, 1), Color.Clear));
        var noThanksText = UiBuild.Text(noThanks.Transform, "nothankstext", "", 1, Vector2.Zero, Vector2.Zero, Vector2.One);
        // Hidden switches off just the image component, not its object, so the child text needs
        // its own switch.
        noThanksText.Enabled = false;

        // AutoPlayer tells a wave level by finding this component on the tagged canvas, so it must
        // stay on that object.
        var t = rig.Canvas.Object.AddComponent<timer>();
        t.timertext = countdown;
        t.actualelveltext = wave;
        t.Victory = victory;
        t.nextlevelimage_ = wellDone;
        t.gameoverimage = gameOver;
        t.gameId = gameId;

        var alarm = Source(s, Tags.Alarm, sounds.Alarm, loop: true, on: true, volume: 0.25f);
        var win = Source(s, Tags.WinSoundSource, sounds.WinJingle, loop: false, on: false, volume: 0.8f);
        var scream = Source(s, Tags.DeathScream, sounds.DeathScream, loop: false, on: false, volume: 1f);

        // The trigger sits on the player's own object so the loss handler there hears it.
        var volume = rig.Player.AddComponent<BoxCollider>();
        // LossVolume holds half-extents and Size is the full box: 0.55, 1, 0.55 becomes 1.1 wide,
        // 2 high, 1.1 deep.
        volume.Size = LossVolume * 2;
        volume.IsTrigger = true;
        var loss = rig.Player.AddComponent<collisiongameover>();
        loss.gameoverimage = gameOver;
        loss.actualelveltext = wave;
        loss.timertext = countdown;
        loss.sourcemonster3 = scream;
        loss.rewardbuton = reward;
        loss.rateus = rateUs;
        loss.maincamera = rig.Camera;
        loss.nothanks = noThanks;
        loss.nothankstext = noThanksText;

        return new LevelHud
        {
            Timer = t, Loss = loss, GameOver = gameOver, WellDone = wellDone, Alarm = alarm, Win = win, Scream = scream, RewardButton = reward,
        };
    }

    /// <summary>A full-width band across the middle of the screen with a big title; hidden until shown.</summary>
    internal static SceneObject Banner(Transform canvas, string name, string title, string subtitle, Color titleColor)
    {
        var band = UiBuild.Image(canvas, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400, 230), Panel);
        // With pivot and anchor both central, the title at 22 and the subtitle at -62 are offsets
        // from the band's middle.
        band.UiRect!.Pivot = new Vector2(0.5f, 0.5f);
        band.RaycastTarget = false;
        UiBuild.Text(band.Transform, name + " title", title, 110, new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(1200, 130),
            TextAnchor.MiddleCenter, titleColor).Localized().RaycastTarget = false;
        UiBuild.Text(band.Transform, name + " subtitle", subtitle, 26, new Vector2(0.5f, 0.5f), new Vector2(0, -62), new Vector2(800, 36),
            TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.75f)).Localized().RaycastTarget = false;
        // Deactivating the object hides the band and both texts together; to show it, activate the
        // returned object.
        band.Object.SetActive(false);
        return band.Object;
    }

    private static UiImage Hidden(UiImage image)
    {
        image.Enabled = false;
        image.RaycastTarget = false;
        return image;
    }

    internal static AudioSource Source(Scene s, string tag, SoundClip clip, bool loop, bool on, float volume)
    {
        var obj = s.CreateObject(tag + " source");
        obj.Tag = tag;
        var a = obj.AddComponent<AudioSource>();
        a.Clip = clip;
        a.Loop = loop;
        a.Volume = volume;
        // Enabling the source is what starts its clip, so one made with on false waits until
        // something sets Enabled.
        a.PlayOnEnable = true;
        a.Enabled = on;
        return a;
    }
}
