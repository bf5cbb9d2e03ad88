/*
 * Synthesises the game's sound effects in code instead of loading recordings. A recipe sizes a
 * buffer of samples, layers filtered noise bursts and decaying sines into it at chosen times, may
 * overdrive the sum, then passes it through Finish, which rescales it to a set peak before it is
 * wrapped in a SoundClip. Recipes share no state, but inside one the random generator is consumed
 * in sequence, so adding, removing or reordering a draw changes the layers after it. The private
 * helpers at the end shape noise and add recurring pieces such as clicks, scrapes and glass rings.
 */
using Ragshot.Platform;
using static Ragshot.Game.Synth;

namespace Ragshot.Game;

/// <summary>
/// How each sound is made. Every recipe has its own seed, so changing one never changes another.
/// Times are seconds, frequencies hertz.
/// </summary>
internal static class SoundRecipes
{
    /// <summary>A sharp crack, a deep boom and a room tail: the sniper rifle.</summary>
    public static SoundClip RifleShot()
    {
        // Crack, body and tail each take n values from this one generator in turn, so changing the
        // clip length also changes the noise of the second and third layers.
        var rng = new SeededRandom(101);
        var n = Frames(0.9f);
        var s = new float[n];
        // The noise is enveloped before it is filtered, so the filter smooths the abrupt start.
        // Apply receives the Biquad by value, and a new filter begins with no history.
        var crack = Biquad.Apply(Shape(Noise(n, rng), t => Decay(t, 0.006f)), Biquad.HighPass(1500));
        var body = Biquad.Apply(Shape(Noise(n, rng), t => Ad(t, 0.001f, 0.04f)), Biquad.LowPass(2500));
        // Decay is 0 before 0.02 s, which hides the negative part of the ramp. The ramp then
        // reaches full level at 0.05 s; at 0.035 s the envelope is 0.5 * exp(-0.06), about 0.47.
        var tail = Biquad.Apply(Shape(Noise(n, rng), t => Decay(t, 0.25f, 0.02f) * MathF.Min(1f, (t - 0.02f) / 0.03f)), Biquad.LowPass(900));
        Add(s, crack, 1.0f);
        Add(s, body, 0.8f);
        Add(s, tail, 0.3f);
        // The glide starts the pitch at 70 * (1 + 1.5) = 175 Hz and lets it sink towards 70 Hz;
        // after 20 ms it is near 109 Hz.
        Mode(s, 70, 0.12f, 0.9f, 0, glide: 1.5f);
        // Saturation must come before Finish: it depends on the absolute level of the sum, so the
        // layer gains set both the balance and how hard the peaks are squashed.
        for (var i = 0; i < n; i++) s[i] = Drive(s[i], 2f);
        return new SoundClip(SoundNames.RifleShot, Finish(s, 0.95f), Rate);
    }

    /// <summary>Short, tight and mid-heavy, made to repeat fast.</summary>
    public static SoundClip AutomaticShot()
    {
        var rng = new SeededRandom(102);
        var n = Frames(0.3f);
        var s = new float[n];
        Add(s, Biquad.Apply(Shape(Noise(n, rng), t => Decay(t, 0.004f)), Biquad.BandPass(2500, 0.8f)), 1.0f);
        Add(s, Biquad.Apply(Shape(Noise(n, rng), t => Ad(t, 0.0005f, 0.02f)), Biquad.LowPass(1800)), 0.7f);
        Add(s, Biquad.Apply(Shape(Noise(n, rng), t => Decay(t, 0.07f)), Biquad.LowPass(1200)), 0.15f);
        // Starts at 120 * 1.8 = 216 Hz and drops quickly; with a 0.03 s decay the thump is over
        // well before the clip ends.
        Mode(s, 120, 0.03f, 0.6f, 0, glide: 0.8f);
        for (var i = 0; i < n; i++) s[i] = Drive(s[i], 1.6f);
        return new SoundClip(SoundNames.AutomaticShot, Finish(s, 0.85f), Rate);
    }

    /// <summary>Magazine out, slide, magazine in, bolt back, bolt home.</summary>
    public static SoundClip Reload()
    {
        var rng = new SeededRandom(103);
        var n = Frames(1.0f);
        var s = new float[n];
        Click(s, rng, 0.03f, 3200, 0.004f, 0.8f);
        Click(s, rng, 0.045f, 2400, 0.006f, 0.6f);
        Scrape(s, rng, 0.15f, 0.40f, 1800, 0.15f);
        Click(s, rng, 0.45f, 1400, 0.012f, 1.0f);
        // Placed at the same 0.45 s as the click above, giving that impact a pitched ring. Mode
        // draws no random numbers, so it can be tuned without altering the later noise.
        Mode(s, 400, 0.02f, 0.5f, 0.45f);
        // Ends at 0.78 s, exactly where the next click lands, so the slide runs into its stop.
        Scrape(s, rng, 0.70f, 0.78f, 3000, 0.2f);
        Click(s, rng, 0.78f, 2800, 0.005f, 0.9f);
        Click(s, rng, 0.86f, 2000, 0.010f, 1.0f);
        // Would ring until 1.16 s, but Mode stops at the end of the buffer. By then the level is
        // down to about 1%, and the fade in Finish closes the rest.
        Mode(s, 600, 0.03f, 0.4f, 0.86f);
        return new SoundClip(SoundNames.Reload, Finish(s, 0.8f), Rate);
    }

    /// <summary>A hollow "tok": a few fast-dying wooden resonances.</summary>
    public static SoundClip WoodKnock()
    {
        var rng = new SeededRandom(104);
        var n = Frames(0.3f);
        var s = new float[n];
        // A flat burst of 2 ms, about 96 samples, excites the knock; the low-pass softens its hard
        // edges.
        Add(s, Biquad.Apply(Shape(Noise(n, rng), t => t < 0.002f ? 1f : 0f), Biquad.LowPass(3000)), 0.6f);
        Mode(s, 220, 0.06f, 1.0f);
        Mode(s, 560, 0.04f, 0.6f);
        Mode(s, 1020, 0.025f, 0.35f);
        Mode(s, 1650, 0.015f, 0.2f);
        return new SoundClip(SoundNames.WoodKnock, Finish(s, 0.8f), Rate);
    }

    /// <summary>A heavy box landing: low body resonances, a thump and a short rattle.</summary>
    public static SoundClip BigCrateThud()
    {
        var rng = new SeededRandom(105);
        var n = Frames(0.8f);
        var s = new float[n];
        Mode(s, 65, 0.18f, 1.0f, 0, glide: 0.3f);
        Mode(s, 118, 0.12f, 0.6f);
        Mode(s, 190, 0.08f, 0.4f);
        Mode(s, 310, 0.05f, 0.3f);
        Add(s, Biquad.Apply(Shape(Noise(n, rng), t => Ad(t, 0.002f, 0.05f)), Biquad.LowPass(400)), 0.8f);
        // The third Decay argument holds this layer silent for the first 10 ms, so the rattle
        // follows the impact instead of merging with it.
        Add(s, Biquad.Apply(Shape(Noise(n, rng), t => Decay(t, 0.06f, 0.01f)), Biquad.BandPass(900, 3f)), 0.2f);
        return new SoundClip(SoundNames.BigCrateThud, Finish(s, 0.95f), Rate);
    }

    /// <summary>A bright clang that rings on: inharmonic partials, two of them beating.</summary>
    public static SoundClip MetalHit()
    {
        var rng = new SeededRandom(106);
        var n = Frames(1.6f);
        var s = new float[n];
        Mode(s, 430, 0.5f, 0.6f);
        Mode(s, 1137, 0.35f, 0.8f);
        // Lies 4 Hz above the previous partial, so the pair swells and fades four times a second.
        // Both share one decay time, which keeps the depth of the beating steady as they die away.
        Mode(s, 1141, 0.35f, 0.5f);
        Mode(s, 1765, 0.3f, 0.5f);
        Mode(s, 2480, 0.2f, 0.45f);
        Mode(s, 3290, 0.12f, 0.3f);
        Mode(s, 4520, 0.08f, 0.25f);
        Add(s, Biquad.Apply(Shape(Noise(n, rng), t => Decay(t, 0.003f)), Biquad.HighPass(2000)), 0.5f);
        return new SoundClip(SoundNames.MetalHit, Finish(s, 0.85f), Rate);
    }

    /// <summary>A lamp knocked: a light tinkle of a few glass pieces.</summary>
    public static SoundClip GlassSoftCrash()
    {
        var rng = new SeededRandom(107);
        var n = Frames(0.7f);
        var s = new float[n];
        Add(s, Biquad.Apply(Shape(Noise(n, rng), t => Decay(t, 0.01f)), Biquad.HighPass(4000)), 0.3f);
        Tinkles(s, rng, 10, 0.35f, 2500, 7000);
        return new SoundClip(SoundNames.GlassSoftCrash, Finish(s, 0.6f), Rate);
    }

    /// <summary>A lamp smashed: a burst of breaking glass and a long shower of shards.</summary>
    public static SoundClip GlassHardCrash()
    {
        var rng = new SeededRandom(108);
        var n = Frames(1.4f);
        var s = new float[n];
        Add(s, Biquad.Apply(Shape(Noise(n, rng), t => Ad(t, 0.001f, 0.05f)), Biquad.HighPass(3000)), 1.0f);
        Add(s, Biquad.Apply(Shape(Noise(n, rng), t => Decay(t, 0.2f)), Biquad.BandPass(5000, 1f)), 0.3f);
        Mode(s, 150, 0.04f, 0.4f);
        // Late shards may ring past 1.4 s; Mode cuts them at the buffer's end.
        Tinkles(s, rng, 60, 1.1f, 2000, 9000);
        return new SoundClip(SoundNames.GlassHardCrash, Finish(s, 0.95f), Rate);
    }

    /// <summary>Four buzzy, stepped syllables through shifting formants, ring-modulated.</summary>
    public static SoundClip RobotVoice()
    {
        var n = Frames(1.1f);
        var s = new float[n];
        (float pitch, float f1, float f2)[] syllables = [(110, 700, 1200), (150, 400, 2000), (95, 300, 800), (130, 600, 1000)];
        var length = 0.22f;
        var gap = 0.05f;
        for (var k = 0; k < syllables.Length; k++)
        {
            var (pitch, f1, f2) = syllables[k];
            // Syllables start at 0.03, 0.30, 0.57 and 0.84 s. The last ends at 1.06 s, inside the
            // 1.1 s clip; longer syllables or gaps need a larger n, or the loop below cuts them
            // short.
            var from = Frames(0.03f + k * (length + gap));
            var count = Frames(length);
            // New filters for each syllable, so no resonance carries over from the previous vowel.
            // Step changes the struct's own history, so these must stay mutable locals.
            var a = Biquad.BandPass(f1, 5f);
            var b = Biquad.BandPass(f2, 8f);
            var phase = 0.0;
            for (var i = 0; i < count && from + i < n; i++)
            {
                var t = i / (float)Rate;
                // Phase counts cycles, not radians; its fractional part is the position within the
                // current cycle.
                phase += pitch / Rate;
                var square = (phase % 1.0) < 0.5 ? 1f : -1f;
                // Rises over 10 ms and falls over the last 20 ms, so syllables do not click at
                // their edges; at 0.21 s the level is half.
                var env = MathF.Min(1f, t / 0.01f) * MathF.Min(1f, (length - t) / 0.02f);
                // Swings between 0.2 and 1.0 sixty times a second, so the voice buzzes without
                // dropping out completely.
                var ring = 0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 60f * t);
                s[from + i] += (a.Step(square) + 0.7f * b.Step(square)) * env * ring;
            }
        }
        return new SoundClip(SoundNames.RobotVoice, Finish(s, 0.8f), Rate);
    }

    /// <summary>A two-tone alarm, one second long, that loops without a seam.</summary>
    public static SoundClip Alarm()
    {
        var n = Frames(1.0f);
        var s = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            // Whole cycles in each half-second, so the loop point meets itself.
            var f = i < n / 2 ? 880.0 : 660.0;
            // Accumulating phase keeps the wave continuous when the tone changes halfway. The
            // halves hold 440 and 330 cycles; new frequencies must also give whole numbers here.
            phase += f / Rate;
            var x = MathF.Sin((float)(phase * 2 * Math.PI));
            s[i] = Drive(x, 3f);
        }
        // The end fade is off because it would leave a dip to silence at every repeat.
        return new SoundClip(SoundNames.Alarm, Finish(s, 0.5f, fadeEnd: false), Rate) { Channel = AudioChannel.Ambience };
    }

    /// <summary>A rising major arpeggio of bells ending on a held chord, spread across the stereo field.</summary>
    public static SoundClip WinJingle()
    {
        var n = Frames(1.8f);
        var left = new float[n];
        var right = new float[n];
        (float freq, float at, float tau, float pan)[] notes =
        [
            (523.25f, 0.00f, 0.35f, -0.5f), (659.25f, 0.15f, 0.35f, 0.5f), (783.99f, 0.30f, 0.35f, -0.3f),
            (1046.5f, 0.45f, 0.6f, 0f), (523.25f, 0.45f, 0.6f, -0.4f), (659.25f, 0.45f, 0.6f, 0.4f), (783.99f, 0.45f, 0.6f, 0f),
        ];
        foreach (var (freq, at, tau, pan) in notes)
        {
            // The three lower notes of the final chord are reduced to 0.45, so the stacked notes
            // do not swamp the arpeggio. The top note, 1046.5 Hz, fails the second test and keeps
            // full gain.
            var gain = at >= 0.45f && freq < 1000f ? 0.45f : 1f;
            var bell = new float[n];
            Mode(bell, freq, tau, gain, at);
            Mode(bell, freq * 2f, tau * 0.6f, gain * 0.5f, at);
            Mode(bell, freq * 3f, tau * 0.4f, gain * 0.25f, at);
            // A pan of -0.5 gives 1.25 on the left and 0.75 on the right; the two gains always add
            // up to 2.
            Add(left, bell, 1f - 0.5f * pan);
            Add(right, bell, 1f + 0.5f * pan);
        }
        // Samples are interleaved left, right, as one buffer. Finish then scales both channels by
        // the same factor, which preserves the panning.
        var s = new float[2 * n];
        for (var i = 0; i < n; i++)
        {
            s[2 * i] = left[i];
            s[2 * i + 1] = right[i];
        }
        return new SoundClip(SoundNames.WinJingle, Finish(s, 0.8f), Rate, channels: 2) { Channel = AudioChannel.Ambience };
    }

    /// <summary>A voiced "aaah" that shoots up, wavers and falls away.</summary>
    public static SoundClip DeathScream()
    {
        var rng = new SeededRandom(112);
        var n = Frames(1.5f);
        var source = new float[n];
        var phase = 0.0;
        var jitter = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            float f0;
            // The three pitch segments meet at 650 Hz and 560 Hz, so there is no jump; the last
            // one falls to 180 Hz at 1.5 s. Change a shared endpoint in both branches.
            if (t < 0.15f) f0 = 250f + (650f - 250f) * (t / 0.15f);
            else if (t < 0.9f) f0 = 650f - 90f * ((t - 0.15f) / 0.75f);
            else f0 = 560f - 380f * MathF.Min(1f, (t - 0.9f) / 0.6f);
            // Low-passed noise: each sample keeps 99.5% of the old value, so the pitch wanders
            // instead of hissing. The weights add up to 1, which keeps it within -1 to 1.
            jitter = 0.995f * jitter + 0.005f * rng.Range(-1f, 1f);
            f0 *= 1f + 0.04f * MathF.Sin(2f * MathF.PI * 6f * t) + 0.6f * jitter;
            phase += f0 / Rate;
            var saw = (float)(2.0 * (phase % 1.0) - 1.0);
            source[i] = saw + 0.15f * rng.Range(-1f, 1f);
        }
        var s = new float[n];
        // Three formants filter the same source in parallel. They are created outside the loop
        // because their history must carry from sample to sample.
        var f1 = Biquad.BandPass(800, 4f);
        var f2 = Biquad.BandPass(1150, 6f);
        var f3 = Biquad.BandPass(2900, 8f);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            // After an 80 ms attack the level eases from 1 to 0.9 at 0.9 s, then falls linearly to
            // 0 at 1.5 s; at 1.2 s it is 0.45.
            var env = MathF.Min(1f, t / 0.08f) * (t < 0.9f ? 1f - 0.1f * (t / 0.9f) : 0.9f * MathF.Max(0f, 1f - (t - 0.9f) / 0.6f));
            var x = source[i];
            var v = f1.Step(x) + 0.6f * f2.Step(x) + 0.35f * f3.Step(x);
            s[i] = Drive(v * env * 2f, 2.5f);
        }
        // Take the fizz off the top that the overdrive adds.
        Biquad.LowPass(6000).Run(s);
        return new SoundClip(SoundNames.DeathScream, Finish(s, 0.9f), Rate);
    }

    /// <summary>Stone giving way: a crack, a thump, then crumbling bits and a low rumble.</summary>
    public static SoundClip BreakingBlock()
    {
        var rng = new SeededRandom(113);
        var n = Frames(0.9f);
        var s = new float[n];
        Add(s, Biquad.Apply(Shape(Noise(n, rng), t => Decay(t, 0.015f)), Biquad.BandPass(1500, 1f)), 1.0f);
        Mode(s, 90, 0.08f, 0.7f);
        Add(s, Biquad.Apply(Shape(Noise(n, rng), t => Decay(t, 0.25f)), Biquad.LowPass(300)), 0.5f);
        for (var k = 0; k < 25; k++)
        {
            // The power pushes grains towards the start: a draw of 0.5 lands at about 0.21 s
            // rather than 0.3 s.
            var at = 0.6f * MathF.Pow(rng.Value, 1.5f);
            var tau = rng.Range(0.008f, 0.02f);
            var grain = Shape(Noise(Frames(tau * 6f), rng), t => Decay(t, tau));
            Biquad.BandPass(rng.Range(400f, 2500f), 1.5f).Run(grain);
            // Later grains are quieter: the gain is 0.7 at the start and 0.175 at 0.6 s.
            Add(s, grain, 0.7f * (1f - at / 0.8f), Frames(at));
        }
        return new SoundClip(SoundNames.BreakingBlock, Finish(s, 0.9f), Rate);
    }

    /// <summary>A crisp, short tick for buttons.</summary>
    public static SoundClip UiClick()
    {
        var rng = new SeededRandom(114);
        var n = Frames(0.06f);
        var s = new float[n];
        Mode(s, 1800, 0.008f, 1.0f);
        Mode(s, 3600, 0.004f, 0.4f);
        Add(s, Biquad.Apply(Shape(Noise(n, rng), t => t < 0.001f ? 1f : 0f), Biquad.HighPass(3000)), 0.3f);
        return new SoundClip(SoundNames.UiClick, Finish(s, 0.5f), Rate) { Channel = AudioChannel.Interface };
    }

    // ---- pieces ----

    private static float[] Shape(float[] s, Func<float, float> envelope)
    {
        // Works in place and returns the same array, so calls can be chained without a copy.
        for (var i = 0; i < s.Length; i++) s[i] *= envelope(i / (float)Rate);
        return s;
    }

    /// <summary>
    /// Adds a band-passed noise burst at the given second. It lasts eight decay times, by which
    /// point the envelope is below 0.04%, so its cut end is not heard.
    /// </summary>
    private static void Click(float[] into, SeededRandom rng, float at, float freq, float tau, float gain)
    {
        var grain = Shape(Noise(Frames(tau * 8f), rng), t => Decay(t, tau));
        Biquad.BandPass(freq, 4f).Run(grain);
        Add(into, grain, gain * 3f, Frames(at));
    }

    private static void Scrape(float[] into, SeededRandom rng, float from, float to, float freq, float gain)
    {
        var length = to - from;
        // The half sine is zero at both ends and peaks midway, while a 90 Hz flutter between 0.4
        // and 1.0 roughens it.
        var grain = Shape(Noise(Frames(length), rng), t => MathF.Sin(MathF.PI * t / length) * (0.7f + 0.3f * MathF.Sin(2f * MathF.PI * 90f * t)));
        Biquad.BandPass(freq, 2f).Run(grain);
        Add(into, grain, gain * 3f, Frames(from));
    }

    /// <summary>Glass shards: short high rings, most of them early.</summary>
    private static void Tinkles(float[] into, SeededRandom rng, int count, float spread, float low, float high)
    {
        for (var k = 0; k < count; k++)
        {
            // Multiplying two draws crowds the shards towards the start: two draws of 0.5 give a
            // quarter of the spread.
            var at = spread * rng.Value * rng.Value;
            var freq = rng.Range(low, high);
            var tau = rng.Range(0.015f, 0.06f);
            // The factor 1.1 keeps the gain above zero: a shard at the very end of the spread
            // still has about 9% of its drawn level.
            var gain = rng.Range(0.3f, 1f) * (1f - at / (spread * 1.1f));
            Mode(into, freq, tau, gain, at);
        }
    }
}
