/*
 * Turns each source's volume, position and pitch into the left and right target gains and the step
 * that the mixing kernel works from. RefreshTargets walks the voice pool and hands voices that
 * still have a source to Target, which StartVoice and Restart also call. For spatial sources
 * Target asks Listener for the transform to hear from. That pick is cached per frame and scene,
 * and adding or removing a listener resets the cached frame to force a new search.
 */
using System.Numerics;

namespace Ragshot.Platform;

// Where voices are heard from: the listener, and each source's distance falloff and pan.
public sealed partial class AudioMixer
{
    private const float Sqrt2 = 1.41421356f;

    private readonly List<SoundListener> _listeners = new();
    private Transform? _listener;
    private Scene? _listenerScene;
    private long _listenerFrame = -1;

    internal void AddListener(SoundListener listener)
    {
        // Removing first keeps the list free of duplicates and moves a re-added listener to the
        // end, where the search starts.
        _listeners.Remove(listener);
        _listeners.Add(listener);
        _listenerFrame = -1;
    }

    internal void RemoveListener(SoundListener listener)
    {
        _listeners.Remove(listener);
        _listenerFrame = -1;
    }


    private void ForgetListeners(Scene scene)
    {
        _listeners.RemoveAll(l => l.Scene == scene);
        _listener = null;
        _listenerFrame = -1;
    }

    /// <summary>The player's volume for a group of sounds (the master volume comes on top).</summary>
    public float ChannelGain(AudioChannel channel)
    {
        var a = Engine.Settings.Current.Audio;
        return channel switch { AudioChannel.Interface => a.Interface, AudioChannel.Ambience => a.Ambience, _ => a.Effects };
    }

    private void RefreshTargets()
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active) continue;
            var s = v.Source;
            // Fading voices are skipped here too: FadeOut cleared their source, so their zero
            // targets survive.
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
        v.Volume = s.Volume * (v.IsMain ? 1f : v.VolumeScale) * ChannelGain(v.Clip.Channel);
        var l = v.Volume;
        var r = v.Volume;
        var listener = s.Spatial ? Listener() : null;
        if (listener != null)
        {
            var offset = s.Transform.Position - listener.Position;
            var d = offset.Length();
            var min = s.MinDistance;
            // Full volume up to min, then min / d: with min 2, a source at 8 gets 0.25, dropping
            // to 0 from MaxDistance on.
            var att = d <= min ? 1f : d >= s.MaxDistance ? 0f : min / d;
            var pan = d > 1e-4f ? Vector3.Dot(offset / d, listener.Right) * 0.8f : 0f;
            if (!float.IsFinite(pan)) pan = 0f;
            // Maps pan -1..1 to 0..π/2. Centred, cos and sin are both 0.707, which Sqrt2 brings
            // back to 1.
            var angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
            l *= att * MathF.Cos(angle) * Sqrt2;
            r *= att * MathF.Sin(angle) * Sqrt2;
            if (!float.IsFinite(l) || !float.IsFinite(r)) l = r = 0f;
        }
        v.TargetL = l;
        v.TargetR = r;
        v.Loudness = MathF.Max(l, r);
    }

    /// <summary>The listener: the newest enabled SoundListener of the scene, else the main-tagged camera.</summary>
    private Transform? Listener()
    {
        var scene = Engine.Scene;
        var frame = Engine.Time.FrameCount;
        // A null result is cached for the frame as well; a destroyed listener forces a new search.
        if (_listenerFrame == frame && _listenerScene == scene && _listener?.Object.IsDestroyed != true) return _listener;
        _listenerFrame = frame;
        _listenerScene = scene;
        _listener = null;
        for (var i = _listeners.Count - 1; i >= 0; i--)
        {
            var l = _listeners[i];
            if (l.Scene == scene && l.IsActiveAndEnabled) { _listener = l.Transform; break; }
        }
        _listener ??= scene.FindWithTag(Camera.MainCameraTag)?.Transform;
        return _listener;
    }
}
