/*
 * Fills a scene with an advertisement for the game: a lit 3D picture behind, and a canvas with the
 * words, a count-down bar and a close button in front. Build picks a pitch by the ad's poster
 * number, has Backdrop make the picture with that pitch's uniform, then lays out the canvas. It
 * stores the bar's rectangle, the count-down text and the button's object in the StandInAd, and
 * leaves moving the bar and writing the count-down to whoever holds that ad. Backdrop needs just a
 * scene and a uniform, so it also works without an ad.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The stand-in advertisement: a poster of the game itself (a soldier among crates on the range,
/// lit like the range), its pitch, a count-down bar and the skip or close button. Alternates
/// between the range's soldier and the wave mode's desert enemy.
/// </summary>
public static class AdPoster
{
    private sealed record Pitch(string Title, string Line, Soldier.Uniform Uniform);

    private static readonly Pitch[] Pitches =
    [
        new("THE RANGE IS OPEN", "Crates, steel and a soldier who never complains.", Soldier.Woodland),
        new("FORTY WAVES", "Hold out thirty seconds. Then do it again.", Soldier.Desert),
    ];

    public static void Build(Scene s, StandInAd ad)
    {
        // The remainder wraps the number round the list: posters 0 and 2 show the first pitch, 1
        // and 3 the second. The number must not be negative, as -1 would give the index -1 and
        // throw.
        var pitch = Pitches[ad.poster % Pitches.Length];
        Backdrop(s, pitch.Uniform);

        var canvas = Canvas.Create(s, "ad canvas", 1280, 720);
        canvas.SortOrder = 1000;
        var root = canvas.Transform;
        var gold = new Color(1f, 0.8f, 0.25f);

        // A shade on the left keeps the words readable over the picture.
        UiBuild.Image(root, "shade", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(620, 720), new Color(0.03f, 0.05f, 0.08f, 0.72f));
        // The plate and its words below share anchor, offset and size, so a change to one must be
        // made to the other.
        UiBuild.Image(root, "ad tag", new Vector2(0, 1), new Vector2(28, -24), new Vector2(190, 34), new Color(1f, 1f, 1f, 0.9f), 6);
        UiBuild.Text(root, "ad tag text", "ADVERTISEMENT", 18, new Vector2(0, 1), new Vector2(28, -24), new Vector2(190, 34), TextAnchor.MiddleCenter, new Color(0.1f, 0.1f, 0.12f)).Localized();
        UiBuild.Text(root, "brand", "RAGSHOT", 86, new Vector2(0, 0.5f), new Vector2(48, 150), new Vector2(560, 100), TextAnchor.MiddleLeft, gold).Localized();
        UiBuild.Text(root, "title", pitch.Title, 44, new Vector2(0, 0.5f), new Vector2(50, 60), new Vector2(560, 60), TextAnchor.MiddleLeft).Localized();
        UiBuild.Text(root, "line", pitch.Line, 24, new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(540, 60), TextAnchor.MiddleLeft, new Color(1f, 1f, 1f, 0.85f)).Localized();
        UiBuild.Text(root, "offer", ad.rewarded ? "Watch to the end for your reward." : "Thanks for playing.", 22,
            new Vector2(0, 0.5f), new Vector2(52, -70), new Vector2(540, 40), TextAnchor.MiddleLeft, new Color(0.7f, 0.9f, 1f)).Localized();

        // The count-down along the bottom.
        UiBuild.Image(root, "bar back", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(1280, 64), new Color(0.02f, 0.03f, 0.05f, 0.85f));
        var track = UiBuild.Image(root, "bar track", new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(1280, 6), new Color(1f, 1f, 1f, 0.15f));
        var fill = UiBuild.Image(track.Transform, "bar fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, gold);
        fill.UiRect!.Place(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        ad.progress = fill.UiRect;
        // Starts empty and is not marked Localized as the fixed texts are; its content has to come
        // through ad.countdown.
        ad.countdown = UiBuild.Text(root, "countdown", "", 24, new Vector2(0, 0), new Vector2(32, 22), new Vector2(500, 36), TextAnchor.MiddleLeft);

        // Both captions call the same ad.Close, so telling a skip from a normal close is left to
        // the ad.
        var close = UiBuild.Button(root, "close ad", ad.rewarded ? "Skip ad  ›" : "Close  ✕", new Vector2(1, 1), new Vector2(-28, -24), new Vector2(200, 52),
            ad.Close, new Color(0.08f, 0.1f, 0.14f, 0.85f), 24).Localized();
        // Escape, P and the gamepad's Start close it too.
        close.UiRect!.Shortcut = "Pause";
        ad.closeButton = close.Object;
        if (ad.rewarded)
        {
            // A child of the button, so it is placed relative to the button and moves with it.
            UiBuild.Text(close.Transform, "skip note", "no reward if skipped", 16, new Vector2(0.5f, 0), new Vector2(0, -24), new Vector2(220, 22),
                TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.7f)).Localized();
        }
    }

    /// <summary>The picture: a soldier standing among crates on the range's concrete, seen from low down.</summary>
    public static void Backdrop(Scene s, Soldier.Uniform uniform)
    {
        // These settings belong to the whole scene and are not put back afterwards, so calling
        // this on a scene in use changes its look.
        var r = s.System<RenderSettings>();
        r.SkyColor = new Color(0.2f, 0.36f, 0.62f);
        r.HorizonColor = new Color(0.86f, 0.74f, 0.58f);
        r.GroundColor = new Color(0.3f, 0.27f, 0.22f);
        r.AmbientSkyColor = new Color(0.45f, 0.48f, 0.58f);
        r.AmbientGroundColor = new Color(0.28f, 0.24f, 0.2f);
        // Reaches past the wall, whose front face is about 11 units ahead of the camera (z 8.75
        // against -2.3).
        r.ShadowDistance = 20f;
        var sun = s.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(38f, -140f, 0);
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = new Color(1f, 0.86f, 0.68f);
        light.Intensity = 1.2f;
        light.Shadows = true;

        var cam = s.CreateObject("Main Camera", new Vector3(-0.9f, 0.95f, -2.3f));
        cam.Tag = Camera.MainCameraTag;
        // The soldier lies about 27 degrees to the right of straight ahead (1.65 across, 3.2
        // forward). Turning the camera by 14 leaves him some 13 degrees right of centre, clear of
        // the words on the left.
        cam.Transform.Rotation = MathUtil.FromEuler(-4f, 14f, 0);
        cam.AddComponent<Camera>().FieldOfView = 50;

        var p = Palette.Range();
        // One unit thick and centred at -0.5, so its top is at y = 0, where the crates and the
        // soldier stand.
        RangeProps.Slab(s, "floor", p["concrete"], new Vector3(0, -0.5f, 4), new Vector3(80, 1, 30));
        RangeProps.Slab(s, "wall", p["wall"], new Vector3(0, 1.75f, 9f), new Vector3(80, 3.5f, 0.5f));
        RangeProps.Crate(s, p, "crate", new Vector3(2.3f, 0, 2.4f), 0.8f, -10f);
        // Raised by 0.8, the size of the crate below, so it rests on top of it.
        RangeProps.Crate(s, p, "crate", new Vector3(2.25f, 0.8f, 2.4f), 0.8f, 35f);
        RangeProps.Crate(s, p, "crate", new Vector3(3.2f, 0, 2.2f), 0.8f, 5f);
        RangeProps.BigCrate(s, p, "big crate", new Vector3(4.6f, 0, 4.6f), new Vector3(1.6f, 1.4f, 1.4f), 15f);
        // A turn of 180 degrees would face him straight down -z; the further 15 turn him towards
        // the camera, which stands to his side at negative x.
        CharacterKit.Build(s, Soldier.Standing(uniform, "poster soldier"), new Vector3(0.75f, 0, 0.9f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, 195f * MathUtil.Deg2Rad), kinematic: true);
    }
}
