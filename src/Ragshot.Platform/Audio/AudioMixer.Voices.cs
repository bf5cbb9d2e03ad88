namespace Ragshot.Platform;

// The voice pool: starting, finding, stopping and recycling voices, and advancing them unmixed.
public sealed partial class AudioMixer
{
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
            var pos = v.Position + v.Step * _pitchScale * frames;
            if (pos >= length)
            {
                if (v.Loop && length > 0) pos %= length;
                else { Kill(i); continue; }
            }
            v.Position = pos;
        }
    }
}
