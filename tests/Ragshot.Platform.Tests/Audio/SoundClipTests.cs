/*
 * Checks which sound data SoundClip accepts, how it cleans samples, and that WavFile writes and
 * reads it back unchanged within a small tolerance. Damaged files are made by encoding a valid
 * clip and altering single header fields.
 */
using System.Buffers.Binary;
using Ragshot.Platform;

namespace Ragshot.Platform.Tests.Audio;

public class SoundClipTests
{
    /// <summary>
    /// Each row has one fault: three channels, a rate of 0, a rate too high, or 5 samples that do
    /// not divide into stereo frames.
    /// </summary>
    [Theory]
    [InlineData(3, 48000, 6)]
    [InlineData(1, 0, 6)]
    [InlineData(1, 1_000_000, 6)]
    [InlineData(2, 48000, 5)]
    public void Impossible_clips_are_refused(int channels, int rate, int samples)
    {
        Assert.ThrowsAny<ArgumentException>(() => new SoundClip("bad", new float[samples], rate, channels));
    }

    [Fact]
    public void Non_finite_samples_become_silence()
    {
        var clip = new SoundClip("nan", [float.NaN, 0.5f, float.PositiveInfinity, -0.25f], 48000, 2);
        // Only the NaN and the infinity are replaced; positions stay the same, so left and right
        // do not shift.
        Assert.Equal([0f, 0.5f, 0f, -0.25f], clip.Samples.ToArray());
        Assert.Equal(2, clip.FrameCount);
    }

    [Fact]
    public void A_wav_round_trip_keeps_format_and_samples()
    {
        var samples = new float[200];
        for (var i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.3f) * 0.9f;
        samples[10] = 3f; // clipped on the way out, not wrapped
        var clip = new SoundClip("tone", samples, 22050, 2);

        var back = WavFile.Decode("tone", WavFile.Encode(clip));
        Assert.Equal((2, 22050, 100), (back.Channels, back.SampleRate, back.FrameCount));
        Assert.Equal(1f, back.Samples[10], 1e-3f);
        for (var i = 0; i < samples.Length; i++)
        {
            if (i != 10) Assert.Equal(samples[i], back.Samples[i], 1e-3f);
        }
    }

    /// <summary>
    /// Each altered file starts from a fresh clone, so it carries one fault. The offsets rely on
    /// Encode writing the common 44-byte header: 16 is the format chunk's size, 24 the rate, 34 the
    /// bits per sample and 40 the data size.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles()
    {
        var good = WavFile.Encode(new SoundClip("x", new float[64], 48000));
        var hugeChunk = (byte[])good.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(hugeChunk.AsSpan(40), int.MaxValue);
        var negativeChunk = (byte[])good.Clone();
        // With an 8-byte chunk header, a size of -8 would move a reader forward by 0 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(negativeChunk.AsSpan(16), -8);
        var eightBit = (byte[])good.Clone();
        BinaryPrimitives.WriteInt16LittleEndian(eightBit.AsSpan(34), 8);
        var badRate = (byte[])good.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(badRate.AsSpan(24), 0);
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "not riff", "RIFX0000WAVE"u8.ToArray() },
            { "cut short", good[..30] },
            { "data chunk longer than the file", hugeChunk },
            { "negative chunk size", negativeChunk },
            { "8-bit", eightBit },
            { "rate 0", badRate },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_wav_is_refused_cleanly(string why, byte[] bytes)
    {
        Assert.False(string.IsNullOrEmpty(why));
        // Throws wants exactly this type, so an index error, or the ArgumentException a SoundClip
        // gives for rate 0, would fail the test.
        Assert.Throws<InvalidDataException>(() => WavFile.Decode("broken", bytes));
    }
}
