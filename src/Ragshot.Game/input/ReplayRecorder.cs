using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The last ten seconds of every dynamic body's pose, one sample per frame that stepped physics.
/// Each body gets a track of fixed-size ring arrays, taken from a pool and given back once its
/// last sample has left the window, so recording allocates nothing once the scene has settled and
/// memory never grows past <see cref="CapBytes"/>. Bodies beyond the cap are simply not recorded.
/// </summary>
public sealed class ReplayRecorder
{
    public const float Seconds = 10f;
    /// <summary>About 57 MB at the default step: 100 ragdolls of eleven parts use a fifth of it.</summary>
    public const int DefaultMaxBodies = 4096;
    private const int PoseBytes = 12 + 16;

    internal struct PoseEntry
    {
        public Vector3 Position;
        public Quaternion Rotation;
    }

    /// <summary>One body's poses, indexed by sample number modulo the capacity.</summary>
    public sealed class Track
    {
        internal readonly PoseEntry[] Poses;
        internal long First, Last;
        public PhysicsBody? Body { get; internal set; }

        internal Track(int capacity) => Poses = new PoseEntry[capacity];
    }

    private readonly int _capacity;
    private readonly int _maxBodies;
    private readonly double[] _times;
    private readonly Dictionary<PhysicsBody, Track> _byBody;
    private readonly List<Track> _tracks;
    private readonly Stack<Track> _free;
    // The track of each entry of the body list as last seen: the list rarely changes, so this
    // saves a lookup per body per sample.
    private Track?[] _seen = [];
    private int _made;
    private long _count;

    public ReplayRecorder(float fixedDelta, int maxBodies = DefaultMaxBodies)
    {
        _capacity = (int)MathF.Ceiling(Seconds / MathF.Max(fixedDelta, Time.MinFixedDelta)) + 1;
        _maxBodies = Math.Max(1, maxBodies);
        _times = new double[_capacity];
        _byBody = new Dictionary<PhysicsBody, Track>(_maxBodies);
        _tracks = new List<Track>(_maxBodies);
        _free = new Stack<Track>(_maxBodies);
    }

    /// <summary>A recording played from a saved clip: exactly its samples, at the times given (seconds from its start).</summary>
    internal ReplayRecorder(IReadOnlyList<double> times, int bodies)
    {
        _capacity = Math.Max(1, times.Count);
        _maxBodies = Math.Max(1, bodies);
        _times = new double[_capacity];
        for (var i = 0; i < times.Count; i++) _times[i] = times[i];
        _count = times.Count;
        _byBody = new Dictionary<PhysicsBody, Track>(_maxBodies);
        _tracks = new List<Track>(_maxBodies);
        _free = new Stack<Track>();
    }

    /// <summary>Gives a loaded recording one body's poses from sample <paramref name="first"/> on; false when the body has one already.</summary>
    internal bool AddTrack(PhysicsBody body, long first, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Quaternion> rotations)
    {
        if (_byBody.ContainsKey(body) || positions.Length == 0 || first + positions.Length > _count) return false;
        var t = new Track(_capacity) { Body = body, First = first, Last = first + positions.Length - 1 };
        for (var i = 0; i < positions.Length; i++)
        {
            ref var pose = ref t.Poses[(first + i) % _capacity];
            pose.Position = positions[i];
            pose.Rotation = rotations[i];
        }
        _made++;
        _byBody.Add(body, t);
        _tracks.Add(t);
        return true;
    }

    /// <summary>The recorded poses of a track, oldest first, from the window's oldest sample on.</summary>
    internal void CopyPoses(Track t, out long first, List<Vector3> positions, List<Quaternion> rotations)
    {
        first = Math.Max(t.First, OldestIndex);
        for (var i = first; i <= t.Last; i++)
        {
            ref readonly var pose = ref t.Poses[i % _capacity];
            positions.Add(pose.Position);
            rotations.Add(pose.Rotation);
        }
    }

    /// <summary>The sample times held now, oldest first.</summary>
    internal double[] CopyTimes()
    {
        var n = SampleCount;
        var times = new double[n];
        for (var i = 0; i < n; i++) times[i] = _times[(OldestIndex + i) % _capacity];
        return times;
    }

    /// <summary>Index of the oldest sample held, for <see cref="CopyPoses"/>.</summary>
    internal long Oldest => OldestIndex;

    /// <summary>Samples the ring holds at most.</summary>
    public int Capacity => _capacity;
    /// <summary>Samples held now.</summary>
    public int SampleCount => (int)(_count - _oldest);
    public int MaxBodies => _maxBodies;
    /// <summary>Bodies with a track (recorded within the window).</summary>
    public IReadOnlyList<Track> Tracks => _tracks;
    /// <summary>Bodies seen but not recorded because every track was taken.</summary>
    public int Unrecorded { get; private set; }

    /// <summary>Memory the tracks and sample times hold now.</summary>
    public long Bytes => (long)_made * _capacity * PoseBytes + _times.Length * sizeof(double);
    /// <summary>The most <see cref="Bytes"/> can ever be.</summary>
    public long CapBytes => (long)_maxBodies * _capacity * PoseBytes + _times.Length * sizeof(double);

    // The oldest sample within the last ten seconds: a frame that took two steps gives one sample,
    // so on a slow machine the ring alone would hold more than ten seconds.
    private long _oldest;
    private long OldestIndex => _oldest;
    public double OldestTime => _count == 0 ? 0 : _times[OldestIndex % _capacity];
    public double NewestTime => _count == 0 ? 0 : _times[(_count - 1) % _capacity];

    /// <summary>Forgets everything recorded (the tracks go back to the pool).</summary>
    public void Clear()
    {
        foreach (var t in _tracks) Release(t);
        _tracks.Clear();
        _byBody.Clear();
        _count = 0;
        _oldest = 0;
    }

    /// <summary>Adds one sample at world time <paramref name="time"/> of the dynamic bodies in the simulation.</summary>
    public void Record(IReadOnlyList<PhysicsBody> bodies, double time)
    {
        var n = _count;
        var slot = (int)(n % _capacity);
        _times[slot] = time;
        Unrecorded = 0;
        if (_seen.Length < bodies.Count) Array.Resize(ref _seen, Math.Max(bodies.Count, _seen.Length * 2));
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            // Animated (kinematic) bones too: a walker must walk in the replay, not stand where it is now.
            if (!b.IsInSimulation) continue;
            var t = _seen[i];
            if (t == null || t.Body != b)
            {
                if (!_byBody.TryGetValue(b, out t))
                {
                    t = Take();
                    if (t == null) { Unrecorded++; continue; }
                    t.Body = b;
                    t.First = n;
                    _byBody.Add(b, t);
                    _tracks.Add(t);
                }
                _seen[i] = t;
            }
            else if (t.Last != n - 1)
            {
                // It sat out a while (kinematic or inactive): its poses run from here on.
                t.First = n;
            }
            ref var pose = ref t.Poses[slot];
            pose.Position = b.Position;
            pose.Rotation = b.Rotation;
            t.Last = n;
        }
        _count = n + 1;
        var from = time - Seconds - 1e-6;
        var o = Math.Max(_oldest, _count - _capacity);
        while (o < n && _times[o % _capacity] < from) o++;
        _oldest = o;

        var oldest = OldestIndex;
        for (var i = _tracks.Count - 1; i >= 0; i--)
        {
            var t = _tracks[i];
            if (t.Last >= oldest) continue;
            _byBody.Remove(t.Body!);
            _tracks[i] = _tracks[^1];
            _tracks.RemoveAt(_tracks.Count - 1);
            Release(t);
        }
    }

    /// <summary>The sample at or before <paramref name="time"/> and how far it is towards the next (0..1).</summary>
    public void Locate(double time, out long sample, out float frac)
    {
        sample = OldestIndex;
        frac = 0;
        if (_count == 0) return;
        long lo = OldestIndex, hi = _count - 1;
        if (time <= _times[lo % _capacity]) { sample = lo; return; }
        if (time >= _times[hi % _capacity]) { sample = hi; return; }
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (_times[mid % _capacity] <= time) lo = mid;
            else hi = mid;
        }
        sample = lo;
        var t0 = _times[lo % _capacity];
        var t1 = _times[hi % _capacity];
        frac = t1 > t0 ? (float)((time - t0) / (t1 - t0)) : 0;
    }

    /// <summary>The track's pose at a located time; before its first sample it holds its first pose, after its last its last.</summary>
    public void Pose(Track t, long sample, float frac, out Vector3 position, out Quaternion rotation)
    {
        var first = Math.Max(t.First, OldestIndex);
        var a = Math.Clamp(sample, first, t.Last);
        var b = Math.Clamp(sample + 1, first, t.Last);
        var ia = (int)(a % _capacity);
        var ib = (int)(b % _capacity);
        ref readonly var pa = ref t.Poses[ia];
        if (a == b || frac <= 0)
        {
            position = pa.Position;
            rotation = pa.Rotation;
            return;
        }
        ref readonly var pb = ref t.Poses[ib];
        position = Vector3.Lerp(pa.Position, pb.Position, frac);
        rotation = Quaternion.Slerp(pa.Rotation, pb.Rotation, frac);
    }

    private Track? Take()
    {
        if (_free.TryPop(out var t)) return t;
        if (_made >= _maxBodies) return null;
        _made++;
        return new Track(_capacity);
    }

    private void Release(Track t)
    {
        // A released track must not match a body through the seen list again.
        t.Body = null;
        _free.Push(t);
    }
}
