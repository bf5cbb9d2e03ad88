using System.Diagnostics;
using System.Numerics;
using Ragshot.Game;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Bench;

/// <summary>
/// 50 creatures chase a moving target across a walled arena with obstacles: each has a nav agent
/// that only simulates, an animator whose root motion carries it, and a head look. Reports the
/// mean cost of a whole engine frame.
/// </summary>
public static class CrowdBench
{
    private const int Agents = 50;

    public static int Run(string[] args)
    {
        var isShort = args.Contains("--short");
        var frames = isShort ? 120 : 600;
        var warmup = isShort ? 20 : 60;

        using var host = new HeadlessHost(dt: 1f / 60f, seed: 7);
        var rng = new SeededRandom(7);
        Transform target = null!;
        var walkers = new List<Chaser>();
        var sets = Enum.GetValues<CreatureKind>().Skip(1).Select(CreatureClips.Build).ToArray();
        var controllers = sets.Select(Animators.Creature).ToArray();

        host.Build(scene =>
        {
            Box(scene, new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
            foreach (var (x, z, w, d) in new[] { (0f, 40f, 80f, 1f), (0f, -40f, 80f, 1f), (40f, 0f, 1f, 80f), (-40f, 0f, 1f, 80f) })
            {
                Box(scene, new Vector3(x, 1.5f, z), new Vector3(w, 3, d));
            }
            // Walls with gaps and scattered blocks.
            for (var i = 0; i < 6; i++)
            {
                var z = -30 + i * 12f;
                var gap = rng.Range(-25f, 25f);
                Box(scene, new Vector3((gap - 40) / 2 - 2, 1.5f, z), new Vector3(gap + 40 - 4, 3, 0.6f));
                Box(scene, new Vector3((gap + 40) / 2 + 2, 1.5f, z), new Vector3(40 - gap - 4, 3, 0.6f));
            }
            for (var i = 0; i < 30; i++)
            {
                var p = new Vector3(rng.Range(-35f, 35f), 0.6f, rng.Range(-35f, 35f));
                Box(scene, p, new Vector3(rng.Range(0.8f, 3f), 1.2f, rng.Range(0.8f, 3f)));
            }

            var t = scene.CreateObject("target", new Vector3(0, 0, 36));
            t.AddComponent<Mover>();
            target = t.Transform;

            for (var i = 0; i < Agents; i++)
            {
                var k = i % sets.Length;
                var at = new Vector3(-34 + (i % 10) * 7f, 0, -36 + (i / 10) * 1.5f);
                var (root, _, _) = CreatureClips.MakeAnimated(scene, "creature" + i, sets[k], at);
                // The bench drives the animator, not the clip player.
                root.GetComponent<ClipPlayer>()!.Enabled = false;
                var anim = root.AddComponent<Animator>();
                anim.Controller = controllers[k];
                var agent = root.AddComponent<NavAgent>();
                agent.Speed = sets[k].WalkSpeed * 1.6f;
                agent.Acceleration = 8;
                agent.AngularSpeed = 240;
                agent.Radius = 0.45f;
                var chase = root.AddComponent<Chaser>();
                chase.Target = t.Transform;
                root.AddComponent<Look>().Head = anim.HeadBone;
                walkers.Add(chase);
            }
        });

        var bake = Stopwatch.StartNew();
        host.Scene.System<NavSurface>().Bake();
        bake.Stop();
        host.RunFrames(warmup);
        var before = target.Position;
        var startPositions = walkers.Select(w => w.Transform.Position).ToArray();
        var nav = host.Scene.System<NavSurface>();
        var (paths0, cells0, lines0) = (nav.PathsPlanned, nav.CellsExpanded, nav.LineChecks);
        var sw = Stopwatch.StartNew();
        var gc0 = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(frames);
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - gc0;
        var ms = sw.Elapsed.TotalMilliseconds / frames;

        var moved = walkers.Select((w, i) => Vector3.Distance(w.Transform.Position, startPositions[i])).Average();
        var errors = host.Log.ErrorCount;
        foreach (var e in host.Log.Errors.Take(5)) Console.WriteLine("error: " + e.Message);
        Console.WriteLine($"surface baked in {bake.Elapsed.TotalMilliseconds:0.0} ms");
        Console.WriteLine($"frames: {frames} (after {warmup} warm-up), target moved {Vector3.Distance(before, target.Position):0.0} units");
        Console.WriteLine($"creatures walked {moved:0.0} units on average; {walkers.Count(w => w.Walking)} walking at the end; {errors} errors logged");
        Console.WriteLine($"paths planned {(nav.PathsPlanned - paths0) / (double)frames:0.00}/frame, {(nav.CellsExpanded - cells0) / (double)frames:0} cells expanded/frame, {(nav.LineChecks - lines0) / (double)frames:0} line checks/frame; grid {nav.WalkableCells} walkable cells of {nav.CellSize:0.00}");
        Console.WriteLine($"allocated {allocated / frames / 1024.0:0.0} KiB/frame");
        Console.WriteLine($"crowd frame cost: {ms:0.000} ms/frame for {Agents} agents");
        return errors == 0 ? 0 : 1;
    }

    private static void Box(Scene scene, Vector3 at, Vector3 size) =>
        scene.CreateObject("box", at).AddComponent<BoxCollider>().Size = size;

    /// <summary>Runs round the arena's far half, the way a player dodges about.</summary>
    private sealed class Mover : Behaviour
    {
        private float _t;

        protected override void OnUpdate()
        {
            _t += Time.DeltaTime;
            Transform.Position = new Vector3(30 * MathF.Sin(_t * 0.15f), 0, 20 + 15 * MathF.Cos(_t * 0.23f));
        }
    }

    /// <summary>Steers its agent at the target and lets the walk's root motion carry it there.</summary>
    private sealed class Chaser : Behaviour
    {
        public Transform Target = null!;
        public bool Walking;
        private Animator _anim = null!;
        private NavAgent _agent = null!;
        private Vector2 _smooth;
        private Vector2 _velocity;
        private Vector3 _destination;

        protected override void OnStart()
        {
            _anim = GetComponent<Animator>()!;
            _agent = GetComponent<NavAgent>()!;
            _agent.UpdatePosition = false;
            _destination = _agent.Destination;
        }

        protected override void OnUpdate()
        {
            if (Vector3.Distance(_destination, Target.Position) > 1f)
            {
                _destination = Target.Position;
                _agent.Destination = _destination;
            }
            var dt = Time.DeltaTime;
            var d = _agent.NextPosition - Transform.Position;
            var dx = Vector3.Dot(d, Transform.Right);
            var dy = Vector3.Dot(d, Transform.Forward);
            var smooth = MathF.Min(1, dt / 0.15f);
            _smooth += (new Vector2(dx, dy) - _smooth) * smooth;
            if (dt > 1e-5f) _velocity = _smooth / dt;
            Walking = _velocity.Length() > 0.5f && _agent.RemainingDistance > _agent.Radius;
            _anim.SetBool("Walk", Walking);
            _anim.SetFloat("velx", _velocity.X);
            _anim.SetFloat("vely", _velocity.Y);
            var look = GetComponent<Look>();
            if (look != null) look.Target = _agent.SteeringTarget + Transform.Forward;
        }

        protected internal override void OnRootMotion()
        {
            var root = _anim.RootPosition;
            Transform.Position = new Vector3(root.X, _agent.NextPosition.Y, root.Z);
        }
    }

    /// <summary>Turns the head towards a point, blending its weight in.</summary>
    private sealed class Look : Behaviour
    {
        public Transform? Head;
        public Vector3 Target;
        private Vector3 _position;
        private float _weight;
        private Animator _anim = null!;

        protected override void OnStart()
        {
            _anim = GetComponent<Animator>()!;
            _position = (Head?.Position ?? Transform.Position) + Transform.Forward;
            Target = _position;
        }

        protected internal override void OnLookAtPass()
        {
            if (Head == null) return;
            var dt = Time.DeltaTime;
            var head = Head.Position;
            Target.Y = head.Y;
            var current = _position - head;
            var wanted = Target - head;
            var turned = RotateTowards(current, wanted, 6.28f * dt);
            _position = head + turned;
            _weight = MathUtil.MoveTowards(_weight, 1, dt / 0.2f);
            _anim.SetLookAtWeight(_weight, 0.2f, 0.5f, 0.7f, 0.5f);
            _anim.SetLookAtPosition(_position);
        }

        private static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxRadians)
        {
            var lt = to.Length();
            if (lt < 1e-6f || from.LengthSquared() < 1e-12f) return to;
            var a = Vector3.Normalize(from);
            var b = to / lt;
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1, 1));
            if (angle <= maxRadians) return to;
            var axis = Vector3.Cross(a, b);
            if (axis.LengthSquared() < 1e-12f) axis = Vector3.UnitY;
            var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians);
            return Vector3.Transform(a, q) * lt;
        }
    }
}
