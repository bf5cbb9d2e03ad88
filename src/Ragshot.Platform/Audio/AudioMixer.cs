using System.Runtime.CompilerServices;

namespace Ragshot.Platform;

/// <summary>What one playing voice is doing (for tests and debugging).</summary>
public readonly record struct VoiceInfo(
    SoundClip Clip,
    AudioSource? Source,
    bool IsOneShot,
    float Pitch,
    float Volume,
    float PositionSeconds,
    bool Loop);

/// <summary>
/// The engine's software mixer: every voice (a source's own clip, one-shots, 2D clips) is resampled
/// by its pitch, attenuated and panned towards the listener, summed, scaled by the master volume and
/// written as interleaved stereo. Everything runs on the main thread: sources change voices during
/// the frame, <see cref="OnFrameEnd"/> refreshes their gains, and the output pulls
/// <see cref="Mix"/> after the frame. With nothing pulling (headless, or no audio device) voices
/// advance by the frame's real time, so "is playing" means the same in tests as on the desktop.
/// </summary>
public sealed partial class AudioMixer : EngineService
{
    public const int DefaultSampleRate = 48000;
    public const int DefaultMaxVoices = 64;
    // Gain changes glide over this many frames so volume and pan moves do not click.
    private const int RampFrames = 256;

    private Voice[] _voices = new Voice[DefaultMaxVoices];
    private long _serial;
    private int _sampleRate = DefaultSampleRate;
    private float _masterGain = 1f;
    private bool _wasIdle = true;
    private double _advanceRemainder;

    /// <summary>Output frames per second; set before an output starts pulling.</summary>
    public int SampleRate
    {
        get => _sampleRate;
        set
        {
            if (value < SoundClip.MinSampleRate || value > SoundClip.MaxSampleRate)
                throw new ArgumentOutOfRangeException(nameof(value), value, "unsupported output rate");
            _sampleRate = value;
        }
    }

    /// <summary>Most voices that sound at once; a new voice beyond it replaces the quietest, oldest one.</summary>
    public int MaxVoices
    {
        get => _voices.Length;
        set
        {
            if (value < 1 || value > 1024) throw new ArgumentOutOfRangeException(nameof(value), value, "1..1024 voices");
            if (value == _voices.Length) return;
            var old = _voices;
            _voices = new Voice[value];
            // Keep the loudest, newest voices that fit.
            var order = Enumerable.Range(0, old.Length).Where(i => old[i].Active)
                .OrderByDescending(i => old[i].Loudness).ThenByDescending(i => old[i].Serial).Take(value).ToArray();
            for (var i = 0; i < order.Length; i++) _voices[i] = old[order[i]];
        }
    }

    private float _pitchScale = 1f;

    /// <summary>
    /// Slows or speeds every voice at once, pitch with it (0.5 = an octave down); slow motion sets
    /// it to the time scale. Clamped to <see cref="AudioSource.MinPitch"/>..1; not a number means 1.
    /// </summary>
    public float PitchScale
    {
        get => _pitchScale;
        set => _pitchScale = float.IsFinite(value) ? Math.Clamp(value, AudioSource.MinPitch, 1f) : 1f;
    }

    /// <summary>True while an output (the desktop stream, or a test) pulls <see cref="Mix"/>; voices then only advance as they are mixed.</summary>
    public bool PulledByOutput { get; set; }

    /// <summary>
    /// Silences the output without touching the game's master volume (the desktop mutes while the
    /// window is in the background). Voices go on playing.
    /// </summary>
    public bool OutputMuted { get; set; }

    /// <summary>Voices started since the engine began (one-shots, restarts and 2D clips).</summary>
    public long VoicesStarted { get; private set; }

    /// <summary>Voices dropped to make room for newer ones.</summary>
    public long VoicesDropped { get; private set; }

    /// <summary>Voices playing now (not counting the few milliseconds of fade after a stop).</summary>
    public int ActiveVoiceCount
    {
        get
        {
            var n = 0;
            foreach (ref readonly var v in _voices.AsSpan()) if (v.IsPlaying) n++;
            return n;
        }
    }

    /// <summary>Fills <paramref name="into"/> with the voices now playing.</summary>
    public List<VoiceInfo> GetVoices(List<VoiceInfo>? into = null)
    {
        into ??= new List<VoiceInfo>();
        into.Clear();
        foreach (ref readonly var v in _voices.AsSpan())
        {
            if (!v.IsPlaying) continue;
            var pitch = (float)(v.Step * _sampleRate / v.Clip.SampleRate);
            into.Add(new VoiceInfo(v.Clip, v.Source, !v.IsMain, pitch, v.Volume, (float)(v.Position / v.Clip.SampleRate), v.Loop));
        }
        return into;
    }

    /// <summary>Number of voices now playing the clip.</summary>
    public int CountVoices(SoundClip clip)
    {
        var n = 0;
        foreach (ref readonly var v in _voices.AsSpan()) if (v.IsPlaying && v.Clip == clip) n++;
        return n;
    }

    /// <summary>Plays a clip flat (not positioned) and once, owned by the current scene.</summary>
    public void Play2D(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var i = Allocate();
        ref var v = ref _voices[i];
        v = new Voice
        {
            Active = true,
            Clip = clip,
            Scene = Engine.Scene,
            Serial = ++_serial,
            Step = StepFor(clip, AudioSource.ClampPitch(pitch)),
            Volume = ClampScale(volume) * ChannelGain(clip.Channel),
        };
        v.TargetL = v.TargetR = v.Volume;
        v.GainL = v.GainR = v.Volume;
        v.Loudness = v.Volume;
        VoicesStarted++;
    }

    /// <summary>Stops every voice at once.</summary>
    public void StopAll()
    {
        for (var i = 0; i < _voices.Length; i++) Kill(i);
    }

    /// <summary>
    /// Mixes the next frames into interleaved stereo (<paramref name="stereoOut"/>.Length / 2 frames)
    /// and advances every voice. Allocation-free; call from the main thread.
    /// </summary>
    // Real-time path: fully optimised from the first call, not after tiering warms up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Mix(Span<float> stereoOut)
    {
        stereoOut.Clear();
        var frames = stereoOut.Length / 2;
        if (frames == 0) return;
        // Held behind an overlay: every voice waits where it was.
        if (Engine.IsHeld) { _wasIdle = true; return; }
        var any = false;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active) continue;
            if (v.StopRequested) FadeOut(ref v);
            any = true;
            MixVoice(ref v, stereoOut, frames, _pitchScale);
            if (v.Ended || v.Releasing) Kill(i); // a release has reached silence within the block
        }

        var master = OutputMuted ? 0f : Engine.MasterVolume;
        if (_wasIdle) _masterGain = master; // nothing was sounding, so a jump cannot click
        _wasIdle = !any;
        if (!any) { _masterGain = master; return; }
        var ramp = Math.Min(frames, RampFrames);
        var g = _masterGain;
        var dg = (master - g) / ramp;
        for (var f = 0; f < frames; f++)
        {
            if (f < ramp) g += dg;
            else g = master;
            var l = stereoOut[2 * f] * g;
            var r = stereoOut[2 * f + 1] * g;
            stereoOut[2 * f] = Math.Clamp(l, -1f, 1f);
            stereoOut[2 * f + 1] = Math.Clamp(r, -1f, 1f);
        }
        _masterGain = master;
    }

    /// <summary>Mixes <paramref name="frames"/> frames into a new interleaved stereo array (tests, export).</summary>
    public float[] Render(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var buffer = new float[frames * 2];
        Mix(buffer);
        return buffer;
    }

    protected internal override void OnAttach() => _masterGain = Engine.MasterVolume;

    protected internal override void OnFrameEnd()
    {
        RefreshTargets();
        if (PulledByOutput || Engine.IsHeld) return;
        // Nobody is listening: keep time anyway so voices end when they would have.
        _advanceRemainder += Engine.Time.UnscaledDeltaTime * (double)_sampleRate;
        var frames = (int)_advanceRemainder;
        _advanceRemainder -= frames;
        if (frames > 0) Advance(frames);
    }

    protected internal override void OnSceneUnloaded(Scene scene)
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Active && _voices[i].Scene == scene) Kill(i);
        }
        ForgetListeners(scene);
    }

    protected internal override void OnShutdown() => StopAll();
}
