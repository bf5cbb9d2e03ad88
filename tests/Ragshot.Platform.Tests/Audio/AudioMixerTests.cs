/*
 * Checks the audio mixer by the samples it produces and the voices it counts. A test starts sounds
 * on a source of AudioFixture, renders a number of frames and reads the interleaved stereo result,
 * where frame f has its left sample at 2f and its right at 2f + 1. While the mixer is pulled,
 * playback moves on with Render and not with host frames; host frames are run where sources,
 * objects or scenes have to update. Clips of one constant value make the expected levels plain
 * sums and products.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Audio;

/// <summary>A small scene with one sound source and a mixer that the test pulls by hand.</summary>
internal sealed class AudioFixture : IDisposable
{
    /// <summary>
    /// Clips made at the mixer's own rate use one clip frame per output frame at pitch 1, which is
    /// what lets tests predict lengths in frames.
    /// </summary>
    public const int Rate = AudioMixer.DefaultSampleRate;

    public AudioFixture(bool pulled = true, BuildList? buildList = null)
    {
        Host = new HeadlessHost(buildList);
        Mixer = Host.Engine.Service<AudioMixer>();
        // When true, voices advance as the test renders; when false, they advance with the host's
        // frames, as the test without an output shows.
        Mixer.PulledByOutput = pulled;
        Source = AddSource("speaker", Vector3.Zero);
    }

    public HeadlessHost Host { get; }
    public AudioMixer Mixer { get; }
    public AudioSource Source { get; }
    public Engine Engine => Host.Engine;

    /// <summary>
    /// The setup action runs inside the Build callback, right after the component is added, so
    /// settings such as PlayOnEnable are in place by the time Build returns and the clip can
    /// already be playing then.
    /// </summary>
    public AudioSource AddSource(string name, Vector3 position, Action<AudioSource>? setup = null)
    {
        AudioSource? source = null;
        Host.Build(scene =>
        {
            var obj = scene.CreateObject(name, position);
            source = obj.AddComponent<AudioSource>();
            setup?.Invoke(source);
        });
        return source!;
    }

    /// <summary>A clip holding one value throughout (levels add up exactly when mixed).</summary>
    public static SoundClip Constant(float value, int frames, string name = "dc")
    {
        var s = new float[frames];
        Array.Fill(s, value);
        return new SoundClip(name, s, Rate);
    }

    /// <summary>A clip rising from 0 to just under 1, so the output tells where in the clip playback is.</summary>
    public static SoundClip Ramp(int frames)
    {
        var s = new float[frames];
        // Frame i holds i / frames, so frame 3000 of 4800 reads 0.625. Frame 0 is exactly 0 and
        // therefore does not count as audible.
        for (var i = 0; i < frames; i++) s[i] = i / (float)frames;
        return new SoundClip("ramp", s, Rate);
    }

    /// <summary>
    /// Counts frames where either side differs from exactly 0. The frames need not be adjacent, so
    /// a gap shortens the count but does not end it.
    /// </summary>
    public static int AudibleFrames(float[] stereo)
    {
        var n = 0;
        for (var f = 0; f < stereo.Length / 2; f++)
        {
            if (stereo[2 * f] != 0f || stereo[2 * f + 1] != 0f) n++;
        }
        return n;
    }

    /// <summary>
    /// Largest absolute sample of both sides; the length check is needed because Max throws on an
    /// empty array.
    /// </summary>
    public static float Peak(float[] stereo) => stereo.Length == 0 ? 0f : stereo.Max(MathF.Abs);

    public void Dispose() => Host.Dispose();
}

public class AudioMixerTests
{
    [Fact]
    public void Four_one_shots_at_once_sound_as_four_voices()
    {
        using var fx = new AudioFixture();
        var shot = AudioFixture.Constant(0.1f, 4800);
        for (var i = 0; i < 4; i++) fx.Source.PlayOneShot(shot);

        Assert.Equal(4, fx.Mixer.CountVoices(shot));
        Assert.True(fx.Source.IsPlaying);
        var mix = fx.Mixer.Render(1000);
        // Four voices of 0.1 add up to 0.4, at full level from the very first sample; index 1999
        // is the right side of the last frame.
        Assert.Equal(0.4f, mix[0], 4);
        Assert.Equal(0.4f, mix[1999], 4);
    }

    /// <summary>
    /// The last number is how many output frames the whole 4800-frame clip would take at this pitch
    /// and scale: 4800 / (2 × 0.25) = 9600. A scale of 0 gives 96000, so the floor is 0.05, and a
    /// scale of 3 counts as 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 9600)]
    [InlineData(2f, 0.25f, 9600)]
    [InlineData(1f, 0f, 96000)] // held at the floor, not stopped dead
    [InlineData(1f, 3f, 4800)]  // never faster than the voices' own pitch
    public void The_mixers_pitch_scale_slows_every_voice_even_one_already_playing(float pitch, float scale, int expectedFrames)
    {
        using var fx = new AudioFixture();
        var clip = AudioFixture.Constant(0.5f, 4800);
        fx.Source.Pitch = pitch;
        fx.Source.PlayOneShot(clip);
        var head = fx.Mixer.Render(100);
        fx.Mixer.PitchScale = scale;
        var rest = fx.Mixer.Render(120000);
        // The head ran at scale 1 and used up 100 × pitch clip frames, each worth expectedFrames /
        // 4800 output frames. For pitch 2 and scale 0.25 that leaves 9600 - 100 × 2 × 2 = 9200.
        var expected = (int)(expectedFrames - 100 * pitch * expectedFrames / 4800f);
        Assert.Equal(100, AudioFixture.AudibleFrames(head));
        Assert.InRange(AudioFixture.AudibleFrames(rest), expected - 2, expected + 2);
    }

    [Theory]
    [InlineData(1f, 4800)]
    [InlineData(2f, 2400)]
    [InlineData(0.5f, 9600)]
    public void Pitch_changes_how_long_a_clip_lasts(float pitch, int expectedFrames)
    {
        using var fx = new AudioFixture();
        var clip = AudioFixture.Constant(0.5f, 4800);
        fx.Source.Pitch = pitch;
        fx.Source.PlayOneShot(clip);

        // Longer than the slowest case of 9600 frames, so the end of the clip lies inside the
        // buffer and the voice is gone afterwards.
        var mix = fx.Mixer.Render(20000);
        Assert.InRange(AudioFixture.AudibleFrames(mix), expectedFrames - 1, expectedFrames + 1);
        Assert.Equal(0, fx.Mixer.ActiveVoiceCount);
        Assert.False(fx.Source.IsPlaying);
    }

    [Fact]
    public void Master_volume_zero_silences_the_mix_and_survives_a_scene_load()
    {
        using var fx = new AudioFixture(buildList: new BuildList().Add("a").Add("b"));
        var loud = AudioFixture.Constant(0.8f, 48000);
        fx.Engine.MasterVolume = 0f;
        fx.Source.Loop = true;
        fx.Source.Clip = loud;
        fx.Source.Play();
        fx.Source.PlayOneShot(loud, 2f);
        Assert.Equal(0f, AudioFixture.Peak(fx.Mixer.Render(4096)));

        fx.Engine.Scenes.LoadScene("b");
        // The load is carried out by the next frame, so the volume and the new source are checked
        // after it.
        fx.Host.Frame();
        Assert.Equal(0f, fx.Engine.MasterVolume);
        var other = fx.AddSource("other", Vector3.Zero);
        other.PlayOneShot(loud);
        Assert.Equal(0f, AudioFixture.Peak(fx.Mixer.Render(4096)));
    }

    [Fact]
    public void Turning_the_master_volume_down_fades_to_silence_within_a_few_milliseconds()
    {
        using var fx = new AudioFixture();
        fx.Source.Clip = AudioFixture.Constant(0.5f, 48000);
        fx.Source.Loop = true;
        fx.Source.Play();
        // Index 1022 is the left sample of frame 511, the last one rendered.
        Assert.Equal(0.5f, fx.Mixer.Render(512)[1022], 4);

        fx.Engine.MasterVolume = 0f;
        var mix = fx.Mixer.Render(2048);
        Assert.True(mix[0] > 0f, "the fade starts where the sound was");
        // Skips 300 stereo frames, about 6 ms at 48000 frames a second, after which the output
        // must be exactly 0.
        Assert.Equal(0f, AudioFixture.Peak(mix[(2 * 300)..]));
    }

    [Fact]
    public void Muting_the_output_keeps_the_master_volume_the_game_set()
    {
        using var fx = new AudioFixture();
        fx.Engine.MasterVolume = 0.5f;
        fx.Mixer.OutputMuted = true;
        fx.Source.PlayOneShot(AudioFixture.Constant(0.5f, 4800));
        // Muted before the first sample, so there is no level to fade from and the whole buffer
        // has to be silent.
        Assert.Equal(0f, AudioFixture.Peak(fx.Mixer.Render(1000)));
        Assert.Equal(0.5f, fx.Engine.MasterVolume);

        fx.Mixer.OutputMuted = false;
        // Clip level 0.5 times master 0.5 gives 0.25. It is read at the last frame, which leaves
        // room for a fade after unmuting.
        Assert.Equal(0.25f, fx.Mixer.Render(1000)[2 * 999], 4);
    }

    [Fact]
    public void A_source_switched_on_plays_its_clip_once()
    {
        using var fx = new AudioFixture();
        var clip = AudioFixture.Constant(0.3f, 2400);
        var alarm = fx.AddSource("alarm", Vector3.Zero, s =>
        {
            s.Clip = clip;
            s.PlayOnEnable = true;
            // Set inside the setup so the source is already off when the build ends; otherwise
            // PlayOnEnable would start the clip before the test switches it on.
            s.Enabled = false;
        });
        fx.Host.Frame();
        Assert.False(alarm.IsPlaying);

        alarm.Enabled = true;
        Assert.True(alarm.IsPlayingClip);
        fx.Host.Frame();
        var mix = fx.Mixer.Render(10000);
        Assert.InRange(AudioFixture.AudibleFrames(mix), 2399, 2401);
        fx.Host.RunFrames(3);
        Assert.False(alarm.IsPlaying);
        // Counted over the whole test: the frames run after the clip ended must not start it
        // again.
        Assert.Equal(1, fx.Mixer.VoicesStarted);
    }

    [Fact]
    public void Activating_the_object_plays_the_clip_and_deactivating_it_stops_everything()
    {
        using var fx = new AudioFixture();
        var clip = AudioFixture.Constant(0.3f, 48000);
        var src = fx.AddSource("scream", Vector3.Zero, s => { s.Clip = clip; s.PlayOnEnable = true; });
        Assert.True(src.IsPlayingClip);
        src.PlayOneShot(clip);

        src.Object.SetActive(false);
        Assert.False(src.IsPlaying);
        var tail = fx.Mixer.Render(1024);
        // The first 256 frames are left out because stopped voices may still be fading there.
        Assert.Equal(0f, AudioFixture.Peak(tail[(2 * 256)..]));
        Assert.Equal(0, fx.Mixer.ActiveVoiceCount);

        src.Object.SetActive(true);
        Assert.True(src.IsPlayingClip);
        // One voice, not two: switching the object on again brings back its own clip but not the
        // one-shot.
        Assert.Equal(1, fx.Mixer.ActiveVoiceCount);
    }

    [Fact]
    public void A_restart_during_play_starts_over()
    {
        using var fx = new AudioFixture();
        fx.Source.Clip = AudioFixture.Ramp(4800);
        fx.Source.Play();
        var first = fx.Mixer.Render(3000);
        Assert.True(first[2 * 2999] > 0.6f);
        // 3000 rendered frames, given in seconds.
        Assert.Equal(3000f / AudioFixture.Rate, fx.Source.PlaybackTime, 4);

        fx.Source.Play();
        Assert.Equal(0f, fx.Source.PlaybackTime);
        var again = fx.Mixer.Render(4800);
        // The ramp had reached about 0.62, so a 0 here shows that the old voice adds no tail to
        // the restarted one.
        Assert.Equal(0f, again[0], 4);
        Assert.Equal(1, fx.Mixer.ActiveVoiceCount);
        // The silent frame 0 of the ramp is why fewer than 4800 frames may be audible.
        Assert.InRange(AudioFixture.AudibleFrames(again), 4798, 4800);
    }

    [Fact]
    public void Stop_ends_the_clip_and_the_one_shots_with_a_short_fade_instead_of_a_click()
    {
        using var fx = new AudioFixture();
        var clip = AudioFixture.Constant(0.2f, 48000);
        fx.Source.Clip = clip;
        fx.Source.Play();
        fx.Source.PlayOneShot(clip);
        fx.Mixer.Render(100);
        fx.Source.Stop();
        // The source reports silence at once, although its voices still sound for a moment in the
        // next render.
        Assert.False(fx.Source.IsPlaying);

        var mix = fx.Mixer.Render(1024);
        // Two voices of 0.2 make 0.4, and the fade starts from there. It is still above 0 at frame
        // 128 and finished by frame 256.
        Assert.InRange(mix[0], 0.35f, 0.4f);
        Assert.True(mix[2 * 128] < mix[0] && mix[2 * 128] > 0f, "fading");
        Assert.Equal(0f, AudioFixture.Peak(mix[(2 * 256)..]));
        Assert.Equal(0, fx.Mixer.ActiveVoiceCount);
    }

    [Fact]
    public void A_one_shot_keeps_its_pitch_while_the_own_clip_follows_the_source()
    {
        using var fx = new AudioFixture();
        var clip = AudioFixture.Constant(0.2f, 48000);
        fx.Source.Pitch = 1.5f;
        fx.Source.PlayOneShot(clip);
        fx.Source.Clip = clip;
        fx.Source.Play();
        fx.Source.Pitch = 0.7f;
        fx.Host.Frame();

        var voices = fx.Mixer.GetVoices();
        // The one-shot took the pitch in force when it started, while the own clip's voice was
        // given the later one. Single also fails unless there is exactly one voice of each kind.
        Assert.Equal(1.5f, voices.Single(v => v.IsOneShot).Pitch, 4);
        Assert.Equal(0.7f, voices.Single(v => !v.IsOneShot).Pitch, 4);
    }

    [Fact]
    public void A_destroyed_object_lets_its_one_shots_finish_but_stops_its_own_clip()
    {
        using var fx = new AudioFixture();
        var shot = AudioFixture.Constant(0.25f, 9600);
        var hum = AudioFixture.Constant(0.5f, 48000);
        var gun = fx.AddSource("gun", Vector3.Zero, s => { s.Clip = hum; s.Loop = true; });
        gun.Play();
        gun.PlayOneShot(shot);
        fx.Mixer.Render(100);

        fx.Host.Scene.Destroy(gun.Object);
        fx.Host.Frame();
        Assert.True(gun.IsDestroyed);
        // The hum no longer counts as a voice right after the frame, yet its fade is still in the
        // output, so the level is checked 300 frames in.
        Assert.Equal(0, fx.Mixer.CountVoices(hum));
        Assert.Equal(1, fx.Mixer.CountVoices(shot));
        var rest = fx.Mixer.Render(20000);
        Assert.Equal(0.25f, rest[2 * 300], 4); // after the hum's short fade
        // 100 of the shot's 9600 frames were rendered before the object was destroyed, which
        // leaves 9500.
        Assert.InRange(AudioFixture.AudibleFrames(rest), 9499, 9501);
    }

    [Fact]
    public void A_scene_load_stops_every_voice_of_the_old_scene()
    {
        using var fx = new AudioFixture(buildList: new BuildList().Add("a").Add("b"));
        var clip = AudioFixture.Constant(0.2f, 48000);
        fx.Source.Clip = clip;
        fx.Source.Loop = true;
        fx.Source.Play();
        fx.Source.PlayOneShot(clip);
        // Played on the mixer without a source, so the scene load has to stop more than the voices
        // belonging to sources.
        fx.Mixer.Play2D(clip);
        Assert.Equal(3, fx.Mixer.ActiveVoiceCount);

        fx.Engine.Scenes.LoadScene("b");
        fx.Host.Frame();
        Assert.Equal(0, fx.Mixer.ActiveVoiceCount);
        // Checked from the first frame: a scene load cuts the voices off without the fade that
        // Stop gives.
        Assert.Equal(0f, AudioFixture.Peak(fx.Mixer.Render(512)));
    }

    [Fact]
    public void The_voice_limit_drops_the_quietest_then_the_oldest_voice()
    {
        using var fx = new AudioFixture();
        fx.Mixer.MaxVoices = 3;
        var loud = AudioFixture.Constant(0.1f, 48000, "loud");
        var quiet = AudioFixture.Constant(0.1f, 48000, "quiet");
        var newest = AudioFixture.Constant(0.1f, 48000, "newest");
        fx.Source.PlayOneShot(loud);
        // At volume 0.2 this voice sounds at 0.02 against 0.1 for the others, so it goes first
        // although an older voice exists.
        fx.Source.PlayOneShot(quiet, 0.2f);
        fx.Source.PlayOneShot(loud);

        fx.Source.PlayOneShot(newest);
        Assert.Equal(0, fx.Mixer.CountVoices(quiet));
        Assert.Equal(2, fx.Mixer.CountVoices(loud));

        // Ages the voices before the next request. The three left are equally loud, so now age
        // decides and the first loud one is dropped.
        fx.Mixer.Render(480);
        fx.Source.PlayOneShot(newest);
        Assert.Equal(1, fx.Mixer.CountVoices(loud));
        Assert.Equal(2, fx.Mixer.CountVoices(newest));
        Assert.Equal(2, fx.Mixer.VoicesDropped);
    }

    [Fact]
    public void A_positioned_source_fades_with_distance_and_pans_towards_its_side()
    {
        using var fx = new AudioFixture();
        fx.AddSource("ears", Vector3.Zero, s => s.Object.AddComponent<SoundListener>());
        var clip = AudioFixture.Constant(0.5f, 48000);
        // At distance 1 with a MinDistance of 1 the source keeps its full level; the far one, at
        // distance 4, drops to a quarter, 0.125.
        var near = fx.AddSource("near", new Vector3(0, 0, 1), s => { s.Spatial = true; s.MinDistance = 1; });
        var far = fx.AddSource("far", new Vector3(0, 0, 4), s => { s.Spatial = true; s.MinDistance = 1; });
        // Distance 3 is inside its MinDistance of 5, so distance takes nothing away and the
        // difference between the sides comes from panning.
        var right = fx.AddSource("right", new Vector3(3, 0, 0), s => { s.Spatial = true; s.MinDistance = 5; });
        var gone = fx.AddSource("gone", new Vector3(0, 0, 500), s => { s.Spatial = true; s.MaxDistance = 100; });

        float[] Level(AudioSource s)
        {
            s.PlayOneShot(clip);
            var m = fx.Mixer.Render(64);
            s.Stop();
            // Lets the stopped voice fade out completely, so that it does not leak into the next
            // source's measurement.
            fx.Mixer.Render(512);
            return [m[0], m[1]];
        }

        var n = Level(near);
        var f = Level(far);
        var r = Level(right);
        Assert.Equal(0.5f, n[0], 3);
        Assert.Equal(n[0] / 4f, f[0], 3);
        Assert.True(r[1] > 2f * r[0], $"right {r[1]} left {r[0]}");
        Assert.Equal(0f, Level(gone)[0]);
    }

    [Fact]
    public void Without_an_output_voices_still_end_on_time()
    {
        using var fx = new AudioFixture(pulled: false);
        fx.Source.Clip = AudioFixture.Constant(0.2f, 24000); // half a second
        fx.Source.Play();
        fx.Host.RunFrames(20);
        Assert.True(fx.Source.IsPlaying);
        fx.Host.RunUntil(() => !fx.Source.IsPlaying, 20, "a half-second clip ends after half a second");
        // The clip lasts 0.5 s, which is 30 frames at the host's default step, counted from the
        // start of the engine.
        Assert.InRange(fx.Engine.Time.FrameCount, 29, 32);
    }

    [Fact]
    public void A_switched_off_source_cannot_start_sounds()
    {
        using var fx = new AudioFixture();
        var clip = AudioFixture.Constant(0.2f, 4800);
        fx.Source.Clip = clip;
        fx.Source.Enabled = false;
        fx.Source.Play();
        fx.Source.PlayOneShot(clip);
        Assert.Equal(0, fx.Mixer.ActiveVoiceCount);
        // A null clip throws even though the source is off, so the argument is checked before the
        // enabled state.
        Assert.Throws<ArgumentNullException>(() => fx.Source.PlayOneShot(null!));
    }
}

public class AudioMixerRealTimeTests
{
    [Fact]
    public void Mixing_allocates_nothing()
    {
        using var fx = new AudioFixture();
        var mono = AudioFixture.Constant(0.1f, 3000);
        // 4000 samples in two channels are 2000 frames, and at 44100 Hz the mixer has to resample
        // them as well.
        var stereo = new SoundClip("st", new float[4000], 44100, 2);
        fx.AddSource("ears", Vector3.Zero, s => s.Object.AddComponent<SoundListener>());
        for (var i = 0; i < 8; i++)
        {
            // Mixes spatial and flat sources, mono and stereo clips, and pitches from 0.7 to 1.4.
            // The lambda reads the loop variable, which is fine because AddSource runs it before
            // the next turn.
            var src = fx.AddSource("s" + i, new Vector3(i, 0, 2), s => { s.Spatial = i % 2 == 0; s.Loop = true; s.Clip = i % 3 == 0 ? stereo : mono; s.Pitch = 0.7f + i * 0.1f; });
            src.Play();
            src.PlayOneShot(mono, 0.5f);
        }
        var buffer = new float[2048];
        // One mix and one frame run first, so memory set up on first use is not counted against
        // the measured calls.
        fx.Mixer.Mix(buffer);
        fx.Host.Frame();

        // Twenty buffers of 1024 frames outlast the 3000-frame one-shots even at pitch 0.7, so
        // voices ending and loops wrapping are measured too.
        Assert.Equal(0, Allocations.OnThisThread(() => { for (var i = 0; i < 20; i++) fx.Mixer.Mix(buffer); }));
    }
}

public class AudioChannelTests
{
    [Theory]
    [InlineData(AudioChannel.Effects, 0.5f)]
    [InlineData(AudioChannel.Interface, 1f)]
    [InlineData(AudioChannel.Ambience, 0f)]
    public void Each_group_of_sounds_follows_its_own_volume_on_top_of_the_master(AudioChannel channel, float gain)
    {
        using var fx = new AudioFixture();
        var audio = fx.Engine.Settings.Current.Audio;
        (audio.Effects, audio.Interface, audio.Ambience) = (0.5f, 1f, 0f);
        fx.Engine.MasterVolume = 0.5f;
        // The group is set on the clip, not on the source, so Play2D below follows the same volume
        // without a source.
        var clip = new SoundClip("grouped", [.. Enumerable.Repeat(0.5f, 9600)], AudioFixture.Rate) { Channel = channel };
        fx.Source.PlayOneShot(clip);
        // Clip 0.5 times master 0.5 is 0.25, then the group's gain: 0.125 for Effects.
        Assert.Equal(0.25f * gain, fx.Mixer.Render(1000)[1999], 3);
        fx.Mixer.Play2D(clip);                 // a flat sound of the same group
        // The first voice is still running, with 2000 of its 9600 frames used by the end of this
        // render, so the two add up to double the level.
        Assert.Equal(0.5f * gain, fx.Mixer.Render(1000)[1999], 3);
    }
}
