namespace Ragshot.Platform;

/// <summary>
/// Sampled sound: interleaved float samples (mono or stereo) at a sample rate. Immutable once made;
/// one clip can play on any number of voices at once.
/// </summary>
/// <summary>The volume groups the player sets apart.</summary>
public enum AudioChannel { Effects, Interface, Ambience }

public sealed class SoundClip
{
    public const int MinSampleRate = 4000;
    public const int MaxSampleRate = 192000;

    private readonly float[] _samples;

    /// <summary>Takes ownership of <paramref name="samples"/>; non-finite samples become silence.</summary>
    public SoundClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono or stereo");
        if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"sample rate must be {MinSampleRate}..{MaxSampleRate}");
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        for (var i = 0; i < samples.Length; i++)
        {
            if (!float.IsFinite(samples[i])) samples[i] = 0f;
        }
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = samples.Length / channels;
    }

    public string Name { get; }

    /// <summary>Which of the player's volume sliders it follows besides the master volume.</summary>
    public AudioChannel Channel { get; init; } = AudioChannel.Effects;
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount { get; }
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => FrameCount / (float)SampleRate;
    /// <summary>Interleaved samples, FrameCount × Channels.</summary>
    public ReadOnlySpan<float> Samples => _samples;
    internal float[] Data => _samples;

    /// <summary>The largest absolute sample value.</summary>
    public float Peak()
    {
        var peak = 0f;
        foreach (var s in _samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
