using System.Numerics;

namespace Ragshot.Platform;

/// <summary>
/// Walks its object over the scene's <see cref="NavSurface"/> to a destination: plans a path,
/// steers along its corners with speed, acceleration and turning limits, keeps apart from other
/// agents. With <see cref="UpdatePosition"/> off it simulates the walk without moving the object
/// (its simulated position stays within a radius of the object, so something else — root motion —
/// has to carry the object along).
/// </summary>
public sealed class NavAgent : Behaviour
{
    private readonly List<Vector3> _corners = new();
    private int _cornerIndex;
    private Vector3 _sim;
    private Vector3 _lastWritten;
    private bool _placed;
    private bool _hasDestination;
    private Vector3 _destination;
    private Vector3 _push;
    private float _recheck;
    private NavSurface? _surface;

    public float Speed { get => _speed; set => _speed = Finite(value, _speed, 0); }
    public float Acceleration { get => _accel; set => _accel = Finite(value, _accel, 0); }
    /// <summary>Degrees per second the object turns towards where it walks.</summary>
    public float AngularSpeed { get => _angular; set => _angular = Finite(value, _angular, 0); }
    public float StoppingDistance { get => _stopping; set => _stopping = Finite(value, _stopping, 0); }
    public float Radius { get => _radius; set => _radius = Finite(value, _radius, 0.01f); }
    public float Height { get => _height; set => _height = Finite(value, _height, 0.01f); }
    /// <summary>Slow down on the way into the last corner so the agent stops there rather than overshooting.</summary>
    public bool AutoBraking { get; set; } = true;
    /// <summary>Off: the agent simulates its walk without moving the object.</summary>
    public bool UpdatePosition { get; set; } = true;
    /// <summary>Turn the object towards where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;
    /// <summary>Holds the agent where it is while keeping its path.</summary>
    public bool IsStopped { get; set; }

    private float _speed = 3.5f;
    private float _accel = 8f;
    private float _angular = 120f;
    private float _stopping;
    private float _radius = 0.5f;
    private float _height = 2f;

    /// <summary>The destination last set; the agent's own position while it has none.</summary>
    public Vector3 Destination
    {
        get => _hasDestination ? _destination : (_placed ? _sim : Transform.Position);
        set => SetDestination(value);
    }

    public bool HasDestination => _hasDestination;

    /// <summary>The simulated position (where the object is when <see cref="UpdatePosition"/> is on).</summary>
    public Vector3 NextPosition
    {
        get => _placed ? _sim : Transform.Position;
        set
        {
            if (!MathUtil.IsFinite(value)) return;
            var s = Surface;
            if (s != null && s.Snap(value, Radius * 4, out var p)) _sim = p; else _sim = value;
            _placed = true;
        }
    }

    /// <summary>The next corner of the path (the destination on the last leg); the position with no path.</summary>
    public Vector3 SteeringTarget => _cornerIndex < _corners.Count ? _corners[_cornerIndex] : NextPosition;

    /// <summary>Distance left along the path; 0 with no path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (_cornerIndex >= _corners.Count) return 0;
            var d = Flat(_corners[_cornerIndex] - _sim).Length();
            for (var i = _cornerIndex; i < _corners.Count - 1; i++) d += Flat(_corners[i + 1] - _corners[i]).Length();
            return d;
        }
    }

    public Vector3 Velocity { get; set; }
    public Vector3 DesiredVelocity { get; private set; }
    public bool HasPath => _cornerIndex < _corners.Count;
    public NavPathStatus PathStatus { get; private set; }
    /// <summary>The path's corners from the start of the plan to its end.</summary>
    public IReadOnlyList<Vector3> PathCorners => _corners;
    /// <summary>Where the current path ends (the destination, or the nearest reachable point).</summary>
    public Vector3 PathEnd => _corners.Count > 0 ? _corners[^1] : NextPosition;
    /// <summary>The agent stands on the surface.</summary>
    public bool IsOnSurface => _placed && OnSurface;

    internal bool OnSurface;
    internal Vector3 SimPosition => _sim;

    private NavSurface? Surface => _surface ??= Object?.Scene.System<NavSurface>();

    /// <summary>Plans a path to the point; false when there is no surface to walk on.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!MathUtil.IsFinite(target)) return false;
        _hasDestination = true;
        _destination = target;
        if (Retarget(target)) return true;
        return Replan();
    }

    // A destination that moved a little keeps the path: the walk goes on to the last corner ahead
    // that sees the new end (or straight there when the agent itself sees it), then to the end.
    private bool Retarget(Vector3 target)
    {
        var s = Surface;
        if (s == null || !s.IsBaked || PathStatus == NavPathStatus.Invalid || !HasPath || !_placed || !OnSurface) return false;
        // A destination just off the surface (against a wall, in a crate) ends at the nearest point beside it.
        var status = NavPathStatus.Complete;
        if (!s.IsWalkable(target))
        {
            if (!s.Snap(target, 2f, out var near)) return false;
            target = near;
            status = NavPathStatus.Partial;
        }
        if (s.RegionAt(target) != s.RegionAt(_sim)) return false;
        var end = new Vector3(target.X, s.GroundHeight(target), target.Z);
        if (s.Raycast(_sim, end))
        {
            _corners.RemoveRange(0, _cornerIndex);
            _corners.RemoveRange(0, _corners.Count - 1);
            _corners.Insert(0, _sim);
            _corners[^1] = end;
            _cornerIndex = 1;
            PathStatus = status;
            return true;
        }
        // Only a few corners back from the end: further back the detour would be long.
        var stop = Math.Max(_cornerIndex, _corners.Count - 4);
        for (var k = _corners.Count - 2; k >= stop; k--)
        {
            if (!s.Raycast(_corners[k], end)) continue;
            _corners.RemoveRange(k + 1, _corners.Count - k - 1);
            _corners.Add(end);
            PathStatus = status;
            return true;
        }
        return false;
    }

    /// <summary>Forgets the path; the agent slows to a halt.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        _corners.Clear();
        _cornerIndex = 0;
        PathStatus = NavPathStatus.Invalid;
    }

    /// <summary>Moves the agent (and, with position updates on, the object) to a point at once.</summary>
    public bool Warp(Vector3 position)
    {
        var s = Surface;
        if (s == null || !MathUtil.IsFinite(position)) return false;
        s.EnsureBaked();
        if (!s.Snap(position, Radius * 4 + 1, out var p)) return false;
        _sim = p;
        _placed = true;
        OnSurface = true;
        Velocity = Vector3.Zero;
        if (UpdatePosition) WriteTransform();
        if (_hasDestination) Replan();
        return true;
    }

    private bool Replan()
    {
        var s = Surface;
        if (s == null) return false;
        s.EnsureBaked();
        if (!Place()) { _corners.Clear(); _cornerIndex = 0; PathStatus = NavPathStatus.Invalid; return false; }
        PathStatus = s.FindPath(_sim, _destination, _corners);
        _cornerIndex = _corners.Count > 1 ? 1 : _corners.Count;
        _recheck = 0.25f;
        return PathStatus != NavPathStatus.Invalid;
    }

    // Pushed off the line to the next corner: find a short way back to that corner and keep the rest.
    private readonly List<Vector3> _detour = new();

    private void Repair()
    {
        var s = Surface!;
        var corner = _corners[_cornerIndex];
        if (s.FindPath(_sim, corner, _detour) != NavPathStatus.Complete || _detour.Count < 2)
        {
            Replan();
            return;
        }
        _corners.RemoveRange(0, _cornerIndex);
        // The detour ends at the corner itself, which stays in the list.
        _detour.RemoveAt(_detour.Count - 1);
        _corners.InsertRange(0, _detour);
        _cornerIndex = 1;
    }

    // Puts the simulation on the surface under the object the first time it is needed.
    private bool Place()
    {
        var s = Surface!;
        if (_placed && OnSurface) return true;
        var from = _placed ? _sim : Transform.Position;
        OnSurface = s.Snap(from, Radius * 4 + 1, out var p);
        if (!OnSurface) return false;
        _sim = p;
        _placed = true;
        _lastWritten = Transform.Position;
        return true;
    }

    protected internal override void OnAttached() => Scene.System<NavSurface>().Add(this);

    protected internal override void OnDetached() => Scene.TryGetSystem<NavSurface>()?.Remove(this);

    protected override void OnDisable()
    {
        Velocity = Vector3.Zero;
        _push = Vector3.Zero;
    }

    internal void PushBy(Vector3 delta) => _push += delta;

    private bool _replanPending;

    // The surface was baked again: stand on the new grid and plan the walk again.
    internal void SurfaceRebaked()
    {
        OnSurface = false;
        if (_hasDestination) _replanPending = true;
    }

    /// <summary>First half of a step: follow the object if it was moved, then steer and move.</summary>
    internal void Steer(float dt)
    {
        var s = Surface!;
        _push = Vector3.Zero;
        if (UpdatePosition && _placed && Flat(Transform.Position - _lastWritten).LengthSquared() > 1e-6f)
        {
            // Someone moved the object: the agent goes with it.
            _placed = false;
            OnSurface = false;
        }
        if (!Place()) return;
        if (_replanPending)
        {
            _replanPending = false;
            Replan();
        }
        if (dt <= 0) return;

        // Corners reached are passed; the last one is the end of the walk.
        while (_cornerIndex < _corners.Count - 1 && Flat(_corners[_cornerIndex] - _sim).Length() <= MathF.Max(0.05f, Speed * dt))
        {
            _cornerIndex++;
        }

        // Now and then make sure the next corner is still in sight (a push may have moved us off the line).
        _recheck -= dt;
        if (_recheck <= 0 && _hasDestination && HasPath)
        {
            _recheck = 0.25f;
            if (!s.Raycast(_sim, _corners[_cornerIndex])) Repair();
        }

        var desired = Vector3.Zero;
        if (HasPath && !IsStopped)
        {
            var remaining = RemainingDistance;
            var target = _corners[_cornerIndex];
            var to = Flat(target - _sim);
            var dist = to.Length();
            if (remaining <= StoppingDistance + 1e-3f || (dist < 1e-3f && _cornerIndex == _corners.Count - 1))
            {
                if (_cornerIndex == _corners.Count - 1 && dist < 1e-3f) _cornerIndex = _corners.Count;
            }
            else if (dist > 1e-5f)
            {
                var speed = Speed;
                if (AutoBraking && Acceleration > 0)
                {
                    var brake = MathF.Sqrt(2f * Acceleration * MathF.Max(0, remaining - StoppingDistance));
                    speed = MathF.Min(speed, brake);
                }
                // Never overshoot the last corner in one step.
                if (_cornerIndex == _corners.Count - 1) speed = MathF.Min(speed, dist / dt);
                desired = to / dist * speed;
            }
        }
        DesiredVelocity = desired;
        var accel = Acceleration > 0 ? Acceleration : float.MaxValue;
        Velocity = MathUtil.MoveTowards(Flat(Velocity), desired, accel * dt);
        _sim = s.MoveAlong(_sim, Velocity * dt);
    }

    /// <summary>Second half of a step: apply the push from other agents, then move or tether the object.</summary>
    internal void Finish(float dt)
    {
        var s = Surface!;
        if (!_placed || !OnSurface) return;
        if (_push != Vector3.Zero) _sim = s.MoveAlong(_sim, _push);
        _push = Vector3.Zero;

        if (UpdatePosition)
        {
            WriteTransform();
        }
        else
        {
            // The object is carried by something else; keep the simulation near it.
            var obj = Transform.Position;
            var off = Flat(_sim - obj);
            var len = off.Length();
            if (len > Radius && len > 1e-6f)
            {
                var back = obj + off / len * Radius;
                if (s.Snap(new Vector3(back.X, _sim.Y, back.Z), Radius, out var p)) _sim = p;
            }
        }

        if (UpdateRotation && dt > 0 && AngularSpeed > 0)
        {
            var dir = UpdatePosition ? Flat(Velocity) : (HasPath ? Flat(SteeringTarget - Transform.Position) : Vector3.Zero);
            if (!UpdatePosition && Velocity.LengthSquared() < 0.01f) dir = Vector3.Zero;
            if (dir.LengthSquared() > 1e-4f)
            {
                var want = MathUtil.LookRotation(dir, Vector3.UnitY);
                Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, want, AngularSpeed * dt);
            }
        }
    }

    private void WriteTransform()
    {
        Transform.Position = _sim;
        _lastWritten = Transform.Position;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static float Finite(float v, float fallback, float min) => float.IsFinite(v) ? MathF.Max(min, v) : fallback;
}
