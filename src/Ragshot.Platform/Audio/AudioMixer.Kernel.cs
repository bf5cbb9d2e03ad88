using System.Runtime.CompilerServices;

namespace Ragshot.Platform;

// The mixing kernel: one voice resampled by linear interpolation and added into the output with
// its gains gliding to their targets. It is generic over how a clip's frame is read, so the JIT
// builds a mono and a stereo copy with the reader inlined (a struct type argument, no call per sample).
public sealed partial class AudioMixer
{
    private const double FixOne = 4294967296.0; // positions in 32.32 fixed point inside the mix loops
    private const float FixFraction = 1f / 4294967296f;

    private unsafe interface IFrameReader
    {
        static abstract int Channels { get; }

        /// <summary>The frame at <paramref name="a"/> moved by t towards the frame at <paramref name="b"/>.</summary>
        static abstract void Lerp(float* a, float* b, float t, out float left, out float right);
    }

    private readonly unsafe struct MonoFrames : IFrameReader
    {
        public static int Channels => 1;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Lerp(float* a, float* b, float t, out float left, out float right)
        {
            var x = a[0] + (b[0] - a[0]) * t;
            left = x;
            right = x;
        }
    }

    private readonly unsafe struct StereoFrames : IFrameReader
    {
        public static int Channels => 2;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Lerp(float* a, float* b, float t, out float left, out float right)
        {
            left = a[0] + (b[0] - a[0]) * t;
            right = a[1] + (b[1] - a[1]) * t;
        }
    }

    private static void MixVoice(ref Voice v, Span<float> output, int frames, double pitchScale)
    {
        if (v.Clip.Channels == 1) MixVoice<MonoFrames>(ref v, output, frames, pitchScale);
        else MixVoice<StereoFrames>(ref v, output, frames, pitchScale);
    }

    // Real-time path: fully optimised from the first call, not after tiering warms up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void MixVoice<TFrames>(ref Voice v, Span<float> output, int frames, double pitchScale)
        where TFrames : struct, IFrameReader
    {
        var length = v.Clip.FrameCount;
        if (length == 0) { v.Ended = true; return; }
        var last = length - 1;
        var lastFix = (long)last << 32;
        var p = (long)(v.Position * FixOne);
        var step = Math.Max(1L, (long)(v.Step * pitchScale * FixOne));
        var gl = v.GainL;
        var gr = v.GainR;
        var ramp = Math.Min(frames, RampFrames);
        var dl = (v.TargetL - gl) / ramp;
        var dr = (v.TargetR - gr) / ramp;
        var silence = stackalloc float[2];
        fixed (float* data = v.Clip.Data)
        fixed (float* outBase = output)
        {
            var f = 0;
            while (f < frames)
            {
                if (f >= ramp) { dl = 0f; dr = 0f; gl = v.TargetL; gr = v.TargetR; }
                var limit = f < ramp ? ramp : frames;
                if (p < lastFix)
                {
                    // Both interpolation taps inside the clip for this many frames.
                    var count = (int)Math.Min((lastFix - p + step - 1) / step, limit - f);
                    var o = outBase + 2 * f;
                    for (var k = 0; k < count; k++)
                    {
                        var a = data + TFrames.Channels * (int)(p >> 32);
                        TFrames.Lerp(a, a + TFrames.Channels, (uint)p * FixFraction, out var l, out var r);
                        gl += dl;
                        gr += dr;
                        o[0] += l * gl;
                        o[1] += r * gr;
                        o += 2;
                        p += step;
                    }
                    f += count;
                    continue;
                }
                if ((p >> 32) < length)
                {
                    // The last frame glides to the loop start, or to silence.
                    var a = data + TFrames.Channels * last;
                    TFrames.Lerp(a, v.Loop ? data : silence, (uint)p * FixFraction, out var l, out var r);
                    gl += dl;
                    gr += dr;
                    outBase[2 * f] += l * gl;
                    outBase[2 * f + 1] += r * gr;
                    p += step;
                    f++;
                    continue;
                }
                if (!v.Loop) { v.Ended = true; break; }
                p %= (long)length << 32;
            }
        }
        v.Position = p / FixOne;
        v.GainL = v.TargetL;
        v.GainR = v.TargetR;
    }
}
