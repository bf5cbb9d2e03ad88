/*
 * Checks which impacts make a prop sound, with which clip, pitch and volume, and how many voices
 * result. Throw builds a prop carrying the sound component under test, launches a body at it, runs
 * 3 seconds and hands back the host and the prop. The tests then count the prop's voices in the
 * mixer. That works only because the clips outlast the run, so a sound started at the impact is
 * still listed at the end.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Play;

/// <summary>
/// A prop (a static 1-unit box at z = 5 with its audio source) hit by a body thrown from half a unit
/// away with gravity off, so the contact's relative speed is the speed it was thrown at.
/// </summary>
public class ImpactSoundTests
{
    private static readonly SoundClip Wood = Clip("wood");
    private static readonly SoundClip Metal = Clip("metal");
    private static readonly SoundClip Own = Clip("own");
    private static readonly SoundClip Robot = Clip("robot");
    private static readonly SoundClip Soft = Clip("soft");
    private static readonly SoundClip Hard = Clip("hard");

    /// <summary>
    /// 20 seconds of silence. Even at the highest pitch used here, 1.9, it lasts over 10 seconds,
    /// well beyond the 3 second run; a short clip could end before its voice is counted.
    /// </summary>
    private static SoundClip Clip(string name) => new(name, new float[8000 * 20], 8000);

    private sealed class Prop
    {
        public SceneObject Object = null!;
        public AudioSource Source = null!;
        /// <summary>
        /// Filtered by source, so only sounds made through this prop's own AudioSource count.
        /// </summary>
        public List<VoiceInfo> Voices(HeadlessHost host) =>
            host.Engine.Service<AudioMixer>().GetVoices().Where(v => v.Source == Source).ToList();
    }

    /// <summary>
    /// Throws one body at a prop with a T on it. onProp runs before T is added, for things that
    /// should already be there such as a Light or a changed pitch; setup runs after, to fill T's
    /// fields. The host is returned live and the caller must dispose it.
    /// </summary>
    private static (HeadlessHost host, Prop prop) Throw<T>(float speed, Action<T>? setup = null, bool box = false, Action<SceneObject>? onProp = null, float gap = 0.5f)
        where T : Behaviour, new()
    {
        var host = new HeadlessHost(dt: 0.02f);
        var prop = new Prop();
        PhysicsBody thrown = null!;
        host.Build(s =>
        {
            s.Physics().Gravity = Vector3.Zero;
            prop.Object = s.CreateObject("prop", new Vector3(0, 0, 5));
            prop.Object.AddComponent<BoxCollider>().Size = Vector3.One;
            prop.Source = prop.Object.AddComponent<AudioSource>();
            // Own differs from the clips given to the components, so a component that played the
            // source's clip in place of its own would be caught.
            prop.Source.Clip = Own;
            onProp?.Invoke(prop.Object);
            var t = prop.Object.AddComponent<T>();
            setup?.Invoke(t);
            // The prop's near face is at 4.5; taking off the thrown body's half size and the gap
            // puts its front exactly gap away. A sphere with the default gap starts at 4.5 - 0.25
            // - 0.5 = 3.75.
            var b = s.CreateObject("thrown", new Vector3(0, 0, 4.5f - (box ? 0.4f : 0.25f) - gap));
            if (box) b.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
            else b.AddComponent<SphereCollider>().Radius = 0.25f;
            thrown = b.AddComponent<PhysicsBody>();
        });
        host.Frame();
        thrown.Velocity = new Vector3(0, 0, speed);
        host.RunFrames(150);
        return (host, prop);
    }

    /// <summary>
    /// The case at exactly 8 fixes the comparison as strictly greater. With no voices the
    /// Assert.All checks pass trivially, so the count is what matters there.
    /// </summary>
    [Theory]
    [InlineData(8f, 0)]
    [InlineData(8.1f, 1)]
    [InlineData(20f, 1)]
    public void A_crate_sounds_only_above_8_at_a_pitch_from_0_8_to_1_2(float speed, int voices)
    {
        var (host, prop) = Throw<cratessounds>(speed, c => c.woodsound = Wood);
        using var _ = host;
        var played = prop.Voices(host);
        Assert.Equal(voices, played.Count);
        Assert.All(played, v => Assert.Equal(Wood, v.Clip));
        Assert.All(played, v => Assert.InRange(v.Pitch, 0.8f, 1.2f));
    }

    [Theory]
    [InlineData(3f, 2.9f, 0)]
    [InlineData(3f, 3.1f, 1)]
    [InlineData(0f, 0.5f, 1)] // with 0 any moving contact sounds
    public void Metal_sounds_above_its_scene_threshold_at_a_pitch_from_0_65_to_1_6(float mag, float speed, int voices)
    {
        var (host, prop) = Throw<metalhit>(speed, c => { c.metalsound = Metal; c.mag = mag; });
        using var _ = host;
        var played = prop.Voices(host);
        Assert.Equal(voices, played.Count);
        Assert.All(played, v => Assert.InRange(v.Pitch, 0.65f, 1.6f));
    }

    /// <summary>
    /// A pitch of 1.9 lies outside both ranges the other variants use (up to 1.2 and up to 1.6), so
    /// a component that set its own pitch would fail here.
    /// </summary>
    [Fact]
    public void The_tilt_variants_play_at_the_sources_own_pitch()
    {
        var (h1, wood) = Throw<cratessoundssempitchtilt>(4, c => { c.woodsound = Wood; c.mag = 3; }, onProp: o => o.GetComponent<AudioSource>()!.Pitch = 1.9f);
        using var _1 = h1;
        var (h2, metal) = Throw<metalhitsemtilt>(4, c => { c.metalsound = Metal; c.mag = 3; }, onProp: o => o.GetComponent<AudioSource>()!.Pitch = 1.9f);
        using var _2 = h2;
        Assert.Equal(1.9f, Assert.Single(wood.Voices(h1)).Pitch, 4);
        Assert.Equal(1.9f, Assert.Single(metal.Voices(h2)).Pitch, 4);
    }

    /// <summary>
    /// The 0.8 face fits inside the prop's 1-unit face, so its four corners all touch. Each point
    /// starts a separate overlapping voice.
    /// </summary>
    [Fact]
    public void Each_contact_point_above_the_threshold_plays_its_own_copy()
    {
        var (host, prop) = Throw<cratessounds>(9, c => c.woodsound = Wood, box: true);
        using var _ = host;
        Assert.Equal(4, prop.Voices(host).Count); // a face-on box touches at four points
    }

    /// <summary>
    /// The same four-point contact as above gives one voice here, because the source itself is
    /// played and restarted rather than sending out one-shot copies. No setup is passed, as the
    /// clip is the one on the source.
    /// </summary>
    [Theory]
    [InlineData(5f, 0)]
    [InlineData(5.2f, 1)]
    public void A_big_crate_restarts_its_own_clip_above_5_once_however_many_points(float speed, int voices)
    {
        var (host, prop) = Throw<BIGcratessounds>(speed, box: true);
        using var _ = host;
        var played = prop.Voices(host);
        Assert.Equal(voices, played.Count);
        Assert.All(played, v => Assert.False(v.IsOneShot));
    }

    [Fact]
    public void The_robot_sounds_on_every_contact_however_soft()
    {
        // At 0.3 a second the usual gap of 0.5 would take about 1.7 seconds to cross; 0.05 takes
        // about 0.17.
        var (host, prop) = Throw<robotkylesound>(0.3f, c => c.robotsound = Robot, gap: 0.05f); // slow bodies soon sleep
        using var _ = host;
        Assert.Equal(Robot, Assert.Single(prop.Voices(host)).Clip);
    }

    /// <summary>
    /// Both expected volumes are the speed divided by 5: 9 gives 1.8 and 12 gives 2.4. The clip is
    /// passed by name because attribute arguments must be constants, and null stands for silence,
    /// where the volume is not checked.
    /// </summary>
    [Theory]
    [InlineData(9f, "soft", 1.8f, true)]
    [InlineData(10f, null, 0f, true)]   // exactly the threshold plays nothing
    [InlineData(12f, "hard", 2.4f, false)]
    public void A_lamp_crashes_softly_or_hard_and_a_hard_hit_puts_it_out(float speed, string? clip, float volume, bool lit)
    {
        Light light = null!;
        var (host, prop) = Throw<lamp_crash>(speed, c => { c.crashSoft = Soft; c.crashHard = Hard; },
            onProp: o => light = o.AddComponent<Light>());
        using var _ = host;
        var played = prop.Voices(host);
        if (clip == null) Assert.Empty(played);
        else
        {
            var v = Assert.Single(played);
            Assert.Equal(clip, v.Clip.Name);
            Assert.Equal(volume, v.Volume, 3);
            Assert.InRange(v.Pitch, 0.85f, 1.2f);
        }
        Assert.Equal(lit, light.Enabled);
    }
}
