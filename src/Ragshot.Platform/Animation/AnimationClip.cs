using System.Numerics;

namespace Ragshot.Platform;

/// <summary>What a clip does when its time runs past its length.</summary>
public enum ClipWrap
{
    /// <summary>Plays once and stops; the bones keep the last pose.</summary>
    Once,
    /// <summary>Starts again from the beginning.</summary>
    Loop,
    /// <summary>Holds the last pose and keeps playing (never finishes by itself).</summary>
    ClampForever,
}

/// <summary>Something an animator state plays: a clip or a blend of clips.</summary>
public abstract class Motion
{
    /// <summary>Length in seconds of one cycle.</summary>
    public abstract float Length { get; }
}

/// <summary>A named call at a time of a clip.</summary>
public readonly record struct ClipEvent(float Time, string Handler);

internal interface ITimedKey
{
    float Time { get; }
}

/// <summary>A rotation key: a bone's local rotation at a time.</summary>
public readonly record struct RotationKey(float Time, Quaternion Value) : ITimedKey;

/// <summary>A position key: a bone's local position at a time.</summary>
public readonly record struct PositionKey(float Time, Vector3 Value) : ITimedKey;

/// <summary>The keys of one bone in one clip. Keys are kept sorted by time.</summary>
public sealed class BoneTrack
{
    private readonly List<RotationKey> _rotations = new();
    private readonly List<PositionKey> _positions = new();

    internal BoneTrack(string bone) => Bone = bone;

    /// <summary>Bone name (or a path "a/b" below the animated object).</summary>
    public string Bone { get; }
    public IReadOnlyList<RotationKey> Rotations => _rotations;
    public IReadOnlyList<PositionKey> Positions => _positions;
    public bool HasRotation => _rotations.Count > 0;
    public bool HasPosition => _positions.Count > 0;

    public BoneTrack Rotation(float time, Quaternion localRotation)
    {
        var key = new RotationKey(time, Quaternion.Normalize(localRotation));
        var i = _rotations.FindIndex(k => k.Time > time);
        if (i < 0) _rotations.Add(key); else _rotations.Insert(i, key);
        return this;
    }

    /// <summary>A rotation key from Euler degrees (z, then x, then y).</summary>
    public BoneTrack Euler(float time, float x, float y, float z) => Rotation(time, MathUtil.FromEuler(x, y, z));

    public BoneTrack Position(float time, Vector3 localPosition)
    {
        var key = new PositionKey(time, localPosition);
        var i = _positions.FindIndex(k => k.Time > time);
        if (i < 0) _positions.Add(key); else _positions.Insert(i, key);
        return this;
    }

    internal Quaternion SampleRotation(float t)
    {
        var keys = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_rotations);
        var (i, f) = Locate(keys, t);
        if (f <= 0) return keys[i].Value;
        var a = keys[i].Value;
        var b = keys[i + 1].Value;
        if (Quaternion.Dot(a, b) < 0) b = -b;
        return Quaternion.Normalize(Quaternion.Lerp(a, b, f));
    }

    internal Vector3 SamplePosition(float t)
    {
        var keys = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_positions);
        var (i, f) = Locate(keys, t);
        return f <= 0 ? keys[i].Value : Vector3.Lerp(keys[i].Value, keys[i + 1].Value, f);
    }

    // The key at or before t and how far t is towards the next one (0 at or outside the ends).
    private static (int index, float fraction) Locate<T>(ReadOnlySpan<T> keys, float t) where T : struct, ITimedKey
    {
        if (keys.Length == 1 || t <= keys[0].Time) return (0, 0);
        if (t >= keys[^1].Time) return (keys.Length - 1, 0);
        int lo = 0, hi = keys.Length - 2;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= t) lo = mid; else hi = mid - 1;
        }
        var span = keys[lo + 1].Time - keys[lo].Time;
        return (lo, span > 1e-6f ? (t - keys[lo].Time) / span : 1f);
    }
}

/// <summary>
/// A key-framed animation of local bone rotations and positions, with an optional root-motion
/// track (how far the whole object travels, in its own space, over the clip).
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly Dictionary<string, BoneTrack> _tracks = new();
    private readonly List<BoneTrack> _trackList = new();
    private readonly List<PositionKey> _root = new();
    private readonly List<(float time, float yaw)> _rootYaw = new();
    private readonly float _length;

    public AnimationClip(string name, float length, ClipWrap wrap = ClipWrap.Loop)
    {
        Name = name;
        _length = float.IsFinite(length) && length > 0.001f ? length : 0.001f;
        Wrap = wrap;
    }

    public string Name { get; }

    /// <summary>Seconds; at least a millisecond so time never divides by zero.</summary>
    public override float Length => _length;

    public ClipWrap Wrap { get; set; }
    public bool IsLooping => Wrap == ClipWrap.Loop;

    public IReadOnlyList<BoneTrack> Tracks => _trackList;
    internal List<BoneTrack> TrackList => _trackList;

    /// <summary>The track of a bone, made on first use.</summary>
    public BoneTrack Bone(string bone)
    {
        if (_tracks.TryGetValue(bone, out var t)) return t;
        t = new BoneTrack(bone);
        _tracks[bone] = t;
        _trackList.Add(t);
        return t;
    }

    public BoneTrack? FindTrack(string bone) => _tracks.GetValueOrDefault(bone);

    private readonly List<ClipEvent> _events = new();

    /// <summary>Named calls at times of the clip, sorted by time.</summary>
    public IReadOnlyList<ClipEvent> Events => _events;

    /// <summary>
    /// Calls the method of that name (no arguments) on the animated object's behaviours when the
    /// clip's time passes <paramref name="time"/>: how content binds, say, a reload to its animation.
    /// </summary>
    public AnimationClip AddEvent(float time, string handler)
    {
        if (!float.IsFinite(time) || string.IsNullOrEmpty(handler)) return this;
        var e = new ClipEvent(Math.Clamp(time, 0, _length), handler);
        var i = _events.FindIndex(k => k.Time > e.Time);
        if (i < 0) _events.Add(e); else _events.Insert(i, e);
        return this;
    }

    /// <summary>Every event passed when the clip's (unwrapped) time moves from <paramref name="from"/> to <paramref name="to"/>.</summary>
    internal void EventsBetween(double from, double to, List<ClipEvent> into)
    {
        if (_events.Count == 0 || !(to > from)) return;
        var len = (double)_length;
        if (Wrap != ClipWrap.Loop)
        {
            foreach (var e in _events)
            {
                // An event at the very start fires when the clip starts.
                if ((e.Time > from || (from <= 0 && e.Time <= 0)) && e.Time <= to) into.Add(e);
            }
            return;
        }
        var c0 = Math.Floor(from / len);
        var c1 = Math.Floor(to / len);
        // More than a few loops in one step: fire each event once rather than flood.
        if (c1 - c0 > 4) c0 = c1 - 1;
        for (var c = c0; c <= c1; c++)
        {
            foreach (var e in _events)
            {
                var t = c * len + e.Time;
                if ((t > from || (from <= 0 && t <= 0 && c == 0)) && t <= to) into.Add(e);
            }
        }
    }

    public bool HasRootMotion => _root.Count > 0 || _rootYaw.Count > 0;

    /// <summary>Root displacement (object space) reached at a time of the clip; 0 at the start.</summary>
    public AnimationClip RootKey(float time, Vector3 displacement, float yawDegrees = 0)
    {
        var i = _root.FindIndex(k => k.Time > time);
        var key = new PositionKey(time, displacement);
        if (i < 0) _root.Add(key); else _root.Insert(i, key);
        var j = _rootYaw.FindIndex(k => k.time > time);
        if (j < 0) _rootYaw.Add((time, yawDegrees)); else _rootYaw.Insert(j, (time, yawDegrees));
        return this;
    }

    /// <summary>A steady root motion: the object travels at this velocity (object space, units/s).</summary>
    public AnimationClip RootVelocity(Vector3 velocity, float yawDegreesPerSecond = 0)
    {
        _root.Clear();
        _rootYaw.Clear();
        RootKey(0, Vector3.Zero, 0);
        RootKey(_length, velocity * _length, yawDegreesPerSecond * _length);
        return this;
    }

    /// <summary>The average root velocity over one cycle (object space).</summary>
    public Vector3 AverageRootVelocity => _root.Count == 0 ? Vector3.Zero : SampleRoot(_length) / _length;

    internal Vector3 SampleRoot(float t)
    {
        if (_root.Count == 0) return Vector3.Zero;
        if (t <= _root[0].Time) return _root[0].Value;
        if (t >= _root[^1].Time) return _root[^1].Value;
        for (var i = 0; i < _root.Count - 1; i++)
        {
            if (t < _root[i + 1].Time)
            {
                var span = _root[i + 1].Time - _root[i].Time;
                return Vector3.Lerp(_root[i].Value, _root[i + 1].Value, span > 1e-6f ? (t - _root[i].Time) / span : 1f);
            }
        }
        return _root[^1].Value;
    }

    internal float SampleRootYaw(float t)
    {
        if (_rootYaw.Count == 0) return 0;
        if (t <= _rootYaw[0].time) return _rootYaw[0].yaw;
        if (t >= _rootYaw[^1].time) return _rootYaw[^1].yaw;
        for (var i = 0; i < _rootYaw.Count - 1; i++)
        {
            if (t < _rootYaw[i + 1].time)
            {
                var span = _rootYaw[i + 1].time - _rootYaw[i].time;
                var f = span > 1e-6f ? (t - _rootYaw[i].time) / span : 1f;
                return _rootYaw[i].yaw + (_rootYaw[i + 1].yaw - _rootYaw[i].yaw) * f;
            }
        }
        return _rootYaw[^1].yaw;
    }

    /// <summary>
    /// Root travel between two unwrapped clip times (seconds, may span several loops):
    /// whole cycles count in full so a looping walk keeps going.
    /// </summary>
    internal (Vector3 move, float yaw) RootDelta(double from, double to)
    {
        if (!HasRootMotion || to == from) return (Vector3.Zero, 0);
        var len = (double)_length;
        (Vector3, float) At(double t)
        {
            if (Wrap != ClipWrap.Loop)
            {
                var c = (float)Math.Clamp(t, 0, len);
                return (SampleRoot(c), SampleRootYaw(c));
            }
            var cycles = Math.Floor(t / len);
            var local = (float)(t - cycles * len);
            var full = (float)cycles;
            return (SampleRoot(_length) * full + SampleRoot(local), SampleRootYaw(_length) * full + SampleRootYaw(local));
        }
        var (p0, y0) = At(from);
        var (p1, y1) = At(to);
        return (p1 - p0, y1 - y0);
    }

    public override string ToString() => $"{Name} ({_length:0.##} s, {Wrap})";
}
