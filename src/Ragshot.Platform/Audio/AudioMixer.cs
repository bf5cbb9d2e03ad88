using System.Numerics;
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
public sealed class AudioMixer : EngineService
{
    public const int DefaultSampleRate = 48000;
    public const int DefaultMaxVoices = 64;
    // Gain changes glide over this many frames so volume and pan moves do not click.
    private const int RampFrames = 256;
    private const float Sqrt2 = 1.41421356f;

    private Voice[] _voices = new Voice[DefaultMaxVoices];
    private readonly List<AudioListener> _listeners = new();
    private long _serial;
    private int _sampleRate = DefaultSampleRate;
    private float _masterGain = 1f;
    private bool _wasIdle = true;
    private double _advanceRemainder;
    private Transform? _listener;
    private Scene? _listenerScene;
    private long _listenerFrame = -1;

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
            Volume = ClampScale(volume),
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
            if (v.Clip.Channels == 1) MixMono(ref v, stereoOut, frames);
            else MixStereo(ref v, stereoOut, frames);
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
        _listeners.RemoveAll(l => l.Scene == scene);
        _listener = null;
        _listenerFrame = -1;
    }

    protected internal override void OnShutdown() => StopAll();

    // ---- called by sources and listeners ----

    internal void AddListener(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
        _listenerFrame = -1;
    }

    internal void RemoveListener(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listenerFrame = -1;
    }

    /// <summary>Starts a voice for a source; returns its serial number.</summary>
    internal long StartVoice(AudioSource source, SoundClip clip, bool isMain, float volumeScale)
    {
        var i = Allocate();
        ref var v = ref _voices[i];
        v = new Voice
        {
            Active = true,
            Clip = clip,
            Source = source,
            Scene = source.Scene,
            IsMain = isMain,
            Loop = isMain && source.Loop,
            Serial = ++_serial,
            Step = StepFor(clip, source.Pitch),
            VolumeScale = ClampScale(volumeScale),
        };
        Target(ref v, source);
        v.GainL = v.TargetL;
        v.GainR = v.TargetR;
        VoicesStarted++;
        return v.Serial;
    }

    private int Find(long serial)
    {
        if (serial == 0) return -1;
        for (var i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Active && !_voices[i].StopRequested && !_voices[i].Releasing && _voices[i].Serial == serial) return i;
        }
        return -1;
    }

    internal bool IsVoice(long serial) => Find(serial) >= 0;

    /// <summary>Clip frames played so far, or -1 when the voice has ended.</summary>
    internal double VoicePosition(long serial)
    {
        var i = Find(serial);
        return i < 0 ? -1 : _voices[i].Position;
    }

    /// <summary>Starts the voice over from the beginning; false when it has already ended.</summary>
    internal bool Restart(long serial, SoundClip clip, AudioSource source)
    {
        var i = Find(serial);
        if (i < 0) return false;
        ref var v = ref _voices[i];
        v.Clip = clip;
        v.Position = 0;
        v.Ended = false;
        v.Step = StepFor(clip, source.Pitch);
        v.Loop = source.Loop;
        Target(ref v, source);
        VoicesStarted++;
        return true;
    }

    internal void StopVoice(long serial)
    {
        var i = Find(serial);
        if (i >= 0) FadeOut(ref _voices[i]);
    }

    /// <summary>Stops the source's one-shots, or marks them to be stopped (see <see cref="ReleaseOneShots"/>).</summary>
    internal void StopOneShots(AudioSource source, bool deferred)
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active || v.IsMain || v.Source != source) continue;
            if (deferred) v.StopRequested = true;
            else FadeOut(ref v);
        }
    }

    /// <summary>The source is gone: its one-shots play to their end where it last stood.</summary>
    internal void ReleaseOneShots(AudioSource source)
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active || v.Source != source) continue;
            if (v.IsMain) { FadeOut(ref v); continue; }
            v.StopRequested = false;
            v.Source = null;
        }
    }

    internal bool HasVoices(AudioSource source)
    {
        foreach (ref readonly var v in _voices.AsSpan())
        {
            if (v.Active && !v.StopRequested && v.Source == source) return true;
        }
        return false;
    }

    // ---- internals ----

    private struct Voice
    {
        public bool Active;
        public bool Ended;
        public bool StopRequested;
        public bool Releasing;  // fading to silence, then gone; belongs to no source any more
        public readonly bool IsPlaying => Active && !Releasing && !StopRequested;
        public bool IsMain;
        public bool Loop;
        public SoundClip Clip;
        public AudioSource? Source;
        public Scene? Scene;
        public long Serial;
        public double Position; // in clip frames
        public double Step;     // clip frames per output frame
        public float VolumeScale;
        public float Volume;    // source volume × scale, before distance and pan
        public float GainL, GainR, TargetL, TargetR;
        public float Loudness;
    }

    private static float ClampScale(float scale) => float.IsFinite(scale) ? Math.Clamp(scale, 0f, 16f) : 0f;

    private double StepFor(SoundClip clip, float pitch) => pitch * (double)clip.SampleRate / _sampleRate;

    private int Allocate()
    {
        var victim = -1;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active) return i;
            if (victim < 0) { victim = i; continue; }
            ref var w = ref _voices[victim];
            // Quietest first; of equally quiet voices, the oldest.
            if (v.Loudness < w.Loudness - 1e-6f || (MathF.Abs(v.Loudness - w.Loudness) <= 1e-6f && v.Serial < w.Serial)) victim = i;
        }
        Kill(victim);
        VoicesDropped++;
        return victim;
    }

    /// <summary>Stops a voice without a click: it glides to silence over the next few milliseconds of mix.</summary>
    private static void FadeOut(ref Voice v)
    {
        v.Releasing = true;
        v.StopRequested = false;
        v.Source = null;
        v.TargetL = v.TargetR = 0f;
        v.Loudness = 0f;
    }

    private void Kill(int slot)
    {
        ref var v = ref _voices[slot];
        v = default;
    }

    private void RefreshTargets()
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active) continue;
            var s = v.Source;
            if (s == null) continue; // released one-shot or a 2D clip: keeps what it had
            if (s.IsDestroyed) { ReleaseOneShots(s); continue; }
            if (v.IsMain)
            {
                v.Step = StepFor(v.Clip, s.Pitch);
                v.Loop = s.Loop;
            }
            Target(ref v, s);
        }
    }

    /// <summary>Distance falloff and pan for a source's voice.</summary>
    private void Target(ref Voice v, AudioSource s)
    {
        v.Volume = s.Volume * (v.IsMain ? 1f : v.VolumeScale);
        var l = v.Volume;
        var r = v.Volume;
        var listener = s.Spatial ? Listener() : null;
        if (listener != null)
        {
            var offset = s.Transform.Position - listener.Position;
            var d = offset.Length();
            var min = s.MinDistance;
            var att = d <= min ? 1f : d >= s.MaxDistance ? 0f : min / d;
            var pan = d > 1e-4f ? Vector3.Dot(offset / d, listener.Right) * 0.8f : 0f;
            if (!float.IsFinite(pan)) pan = 0f;
            var angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
            l *= att * MathF.Cos(angle) * Sqrt2;
            r *= att * MathF.Sin(angle) * Sqrt2;
            if (!float.IsFinite(l) || !float.IsFinite(r)) l = r = 0f;
        }
        v.TargetL = l;
        v.TargetR = r;
        v.Loudness = MathF.Max(l, r);
    }

    /// <summary>The listener: the newest enabled AudioListener of the scene, else the camera tagged "MainCamera".</summary>
    private Transform? Listener()
    {
        var scene = Engine.Scene;
        var frame = Engine.Time.FrameCount;
        if (_listenerFrame == frame && _listenerScene == scene && _listener?.Object.IsDestroyed != true) return _listener;
        _listenerFrame = frame;
        _listenerScene = scene;
        _listener = null;
        for (var i = _listeners.Count - 1; i >= 0; i--)
        {
            var l = _listeners[i];
            if (l.Scene == scene && l.IsActiveAndEnabled) { _listener = l.Transform; break; }
        }
        _listener ??= scene.FindWithTag("MainCamera")?.Transform;
        return _listener;
    }

    private void Advance(int frames)
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active) continue;
            if (v.StopRequested || v.Releasing) { Kill(i); continue; }
            v.GainL = v.TargetL;
            v.GainR = v.TargetR;
            var length = (double)v.Clip.FrameCount;
            var pos = v.Position + v.Step * frames;
            if (pos >= length)
            {
                if (v.Loop && length > 0) pos %= length;
                else { Kill(i); continue; }
            }
            v.Position = pos;
        }
    }

    private const double FixOne = 4294967296.0; // positions in 32.32 fixed point inside the mix loops
    private const float FixFraction = 1f / 4294967296f;

    // Real-time path: fully optimised from the first call, not after tiering warms up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void MixMono(ref Voice v, Span<float> output, int frames)
    {
        var length = v.Clip.FrameCount;
        if (length == 0) { v.Ended = true; return; }
        var last = length - 1;
        var lastFix = (long)last << 32;
        var p = (long)(v.Position * FixOne);
        var step = Math.Max(1L, (long)(v.Step * FixOne));
        var gl = v.GainL;
        var gr = v.GainR;
        var ramp = Math.Min(frames, RampFrames);
        var dl = (v.TargetL - gl) / ramp;
        var dr = (v.TargetR - gr) / ramp;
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
                        var i = (int)(p >> 32);
                        var t = (uint)p * FixFraction;
                        var a = data[i];
                        var x = a + (data[i + 1] - a) * t;
                        gl += dl;
                        gr += dr;
                        o[0] += x * gl;
                        o[1] += x * gr;
                        o += 2;
                        p += step;
                    }
                    f += count;
                    continue;
                }
                if ((p >> 32) < length)
                {
                    // The last sample glides to the loop start, or to silence.
                    var t = (uint)p * FixFraction;
                    var next = v.Loop ? data[0] : 0f;
                    var x = data[last] + (next - data[last]) * t;
                    gl += dl;
                    gr += dr;
                    outBase[2 * f] += x * gl;
                    outBase[2 * f + 1] += x * gr;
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

    // Real-time path: fully optimised from the first call, not after tiering warms up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void MixStereo(ref Voice v, Span<float> output, int frames)
    {
        var length = v.Clip.FrameCount;
        if (length == 0) { v.Ended = true; return; }
        var last = length - 1;
        var lastFix = (long)last << 32;
        var p = (long)(v.Position * FixOne);
        var step = Math.Max(1L, (long)(v.Step * FixOne));
        var gl = v.GainL;
        var gr = v.GainR;
        var ramp = Math.Min(frames, RampFrames);
        var dl = (v.TargetL - gl) / ramp;
        var dr = (v.TargetR - gr) / ramp;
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
                    var count = (int)Math.Min((lastFix - p + step - 1) / step, limit - f);
                    var o = outBase + 2 * f;
                    for (var k = 0; k < count; k++)
                    {
                        var i = 2 * (int)(p >> 32);
                        var t = (uint)p * FixFraction;
                        var al = data[i];
                        var ar = data[i + 1];
                        gl += dl;
                        gr += dr;
                        o[0] += (al + (data[i + 2] - al) * t) * gl;
                        o[1] += (ar + (data[i + 3] - ar) * t) * gr;
                        o += 2;
                        p += step;
                    }
                    f += count;
                    continue;
                }
                if ((p >> 32) < length)
                {
                    var t = (uint)p * FixFraction;
                    var nl = v.Loop ? data[0] : 0f;
                    var nr = v.Loop ? data[1] : 0f;
                    gl += dl;
                    gr += dr;
                    outBase[2 * f] += (data[2 * last] + (nl - data[2 * last]) * t) * gl;
                    outBase[2 * f + 1] += (data[2 * last + 1] + (nr - data[2 * last + 1]) * t) * gr;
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
