using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Small building blocks for the synthesised sounds: noise, filters, envelopes, mixing.</summary>
internal static class Synth
{
    public const int Rate = 48000;

    public static int Frames(float seconds) => (int)(seconds * Rate);

    /// <summary>White noise from a seeded generator, so every start-up builds the same sounds.</summary>
    public static float[] Noise(int frames, SeededRandom random, float level = 1f)
    {
        var s = new float[frames];
        for (var i = 0; i < s.Length; i++) s[i] = random.Range(-level, level);
        return s;
    }

    /// <summary>exp(-t / tau) after <paramref name="start"/>, 0 before.</summary>
    public static float Decay(float t, float tau, float start = 0f) => t < start ? 0f : MathF.Exp(-(t - start) / tau);

    /// <summary>Linear attack over <paramref name="attack"/> seconds, then exponential decay.</summary>
    public static float Ad(float t, float attack, float tau)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / tau);
    }

    public static void Add(float[] into, float[] what, float gain = 1f, int offset = 0)
    {
        for (var i = 0; i < what.Length && i + offset < into.Length; i++)
        {
            if (i + offset >= 0) into[i + offset] += what[i] * gain;
        }
    }

    /// <summary>Scales to the given peak and fades the last milliseconds so the end never clicks.</summary>
    public static float[] Finish(float[] s, float peak, bool fadeEnd = true)
    {
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f)
        {
            var g = peak / max;
            for (var i = 0; i < s.Length; i++) s[i] *= g;
        }
        if (fadeEnd)
        {
            var fade = Math.Min(s.Length, Frames(0.006f));
            for (var i = 0; i < fade; i++) s[s.Length - 1 - i] *= i / (float)fade;
        }
        return s;
    }

    /// <summary>A struck resonance: a decaying sine, with an optional pitch glide at the start.</summary>
    public static void Mode(float[] into, float freq, float tau, float gain, float start = 0f, float glide = 0f)
    {
        var from = Math.Max(0, (int)(start * Rate));
        var to = Math.Min(into.Length, from + (int)(tau * 10f * Rate)); // down to -87 dB, so the cut is inaudible
        var i = from;
        var phase = 0.0;
        if (glide != 0f)
        {
            // The glide dies away within a few tens of milliseconds; only that part needs a sine per sample.
            var glideEnd = Math.Min(to, from + Frames(0.15f));
            for (; i < glideEnd; i++)
            {
                var t = (i - from) / (float)Rate;
                phase += freq * (1f + glide * MathF.Exp(-t / 0.02f)) / Rate;
                into[i] += gain * MathF.Exp(-t / tau) * MathF.Sin((float)(phase * 2 * Math.PI));
            }
        }
        // Then a rotating phasor and a constant decay factor per sample.
        var w = 2 * Math.PI * freq / Rate;
        var (rs, rc) = Math.SinCos(w);
        var (ps, pc) = Math.SinCos(phase * 2 * Math.PI + (i > from ? w : 0));
        var k = Math.Exp(-1.0 / (tau * Rate));
        var amp = gain * Math.Exp(-(i - from) / (double)Rate / tau);
        for (; i < to; i++)
        {
            into[i] += (float)(amp * ps);
            var ns = ps * rc + pc * rs;
            pc = pc * rc - ps * rs;
            ps = ns;
            amp *= k;
        }
    }

    /// <summary>Soft saturation: rounds a waveform's corners like an overdriven speaker.</summary>
    public static float Drive(float x, float amount) => MathF.Tanh(x * amount) / MathF.Tanh(amount);
}

/// <summary>A second-order filter (the usual cookbook forms), run in place over a buffer.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    public static Biquad LowPass(float freq, float q = 0.707f) => Make(freq, q, 0);
    public static Biquad HighPass(float freq, float q = 0.707f) => Make(freq, q, 1);
    public static Biquad BandPass(float freq, float q) => Make(freq, q, 2);

    private static Biquad Make(float freq, float q, int kind)
    {
        freq = Math.Clamp(freq, 10f, Synth.Rate * 0.45f);
        var w = 2f * MathF.PI * freq / Synth.Rate;
        var cos = MathF.Cos(w);
        var alpha = MathF.Sin(w) / (2f * q);
        float b0, b1, b2;
        switch (kind)
        {
            case 0: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2; break;
            case 1: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break;
        }
        var a0 = 1 + alpha;
        return new Biquad
        {
            _b0 = b0 / a0, _b1 = b1 / a0, _b2 = b2 / a0,
            _a1 = -2 * cos / a0, _a2 = (1 - alpha) / a0,
        };
    }

    public float Step(float x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }

    public void Run(float[] s)
    {
        for (var i = 0; i < s.Length; i++) s[i] = Step(s[i]);
    }

    public static float[] Apply(float[] s, Biquad f)
    {
        f.Run(s);
        return s;
    }
}
