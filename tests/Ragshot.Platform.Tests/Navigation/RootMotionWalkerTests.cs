/*
 * Sends a creature round a wall to its goal, carried by its animation's root motion and not by its
 * navigation agent. On each update Walker turns the gap between the agent's simulated position and
 * the object into the blend parameters velx and vely. The animator picks a clip speed from them,
 * and OnRootMotion writes the resulting root position back to the transform. The test wires up
 * this loop and checks, while it runs, that the object keeps off the wall and the agent keeps near
 * the object.
 */
using System.Numerics;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Navigation;

// An agent that only simulates while the animation's root motion carries the object: the way
// enemies walk. The simulation must not run away from the object, or the walk never arrives.
public class RootMotionWalkerTests
{
    private sealed class Walker : Behaviour
    {
        public Vector3 Goal;
        public bool Walking;
        private Animator _anim = null!;
        private NavAgent _agent = null!;
        private Vector2 _smooth;
        private Vector2 _velocity;

        protected override void OnStart()
        {
            _anim = GetComponent<Animator>()!;
            _agent = GetComponent<NavAgent>()!;
            // With position updates off the agent only simulates, which leaves OnRootMotion as the
            // one place in Walker that moves the object.
            _agent.UpdatePosition = false;
        }

        protected override void OnUpdate()
        {
            var dt = Time.DeltaTime;
            var d = _agent.NextPosition - Transform.Position;
            var raw = new Vector2(Vector3.Dot(d, Transform.Right), Vector3.Dot(d, Transform.Forward));
            // Smooths the gap over about 0.15 s: a frame of 1/60 s takes 0.0167 / 0.15 = 0.11 of
            // the difference. The cap at 1 stops a long frame from overshooting.
            _smooth += (raw - _smooth) * MathF.Min(1, dt / 0.15f);
            if (dt > 1e-5f) _velocity = _smooth / dt;
            Walking = _velocity.Length() > 0.5f && _agent.RemainingDistance > _agent.Radius;
            _agent.Destination = Goal;
            _anim.SetBool("Walk", Walking);
            _anim.SetFloat("velx", _velocity.X);
            _anim.SetFloat("vely", _velocity.Y);
        }

        protected internal override void OnRootMotion()
        {
            var root = _anim.RootPosition;
            // The animation decides X and Z, but the height comes from the agent, since the clips
            // carry no vertical motion.
            Transform.Position = new Vector3(root.X, _agent.NextPosition.Y, root.Z);
        }
    }

    private static AnimationClip Clip(string name, float speed)
    {
        var c = new AnimationClip(name, 1f);
        c.Bone("body").Euler(0, 0, 0, 0);
        if (speed > 0) c.RootVelocity(new Vector3(0, 0, speed));
        return c;
    }

    [Fact]
    public void Root_motion_carries_the_walker_round_the_wall_to_its_goal()
    {
        using var host = new HeadlessHost(dt: 1f / 60f);
        Walker walker = null!;
        NavAgent agent = null!;
        host.Build(scene =>
        {
            TestScenes.Floor(scene, size: 30);
            // The wall spans x from -13 to 7, so it blocks the straight line along x = -6 from
            // start to goal.
            scene.CreateObject("wall", new Vector3(-3, 1, 0)).AddComponent<BoxCollider>().Size = new Vector3(20, 2, 0.5f);

            var c = new AnimatorController("walker").AddBool("Walk").AddFloat("velx").AddFloat("vely");
            var idle = Clip("idle", 0);
            c.AddState("idle", idle);
            // Each sample sits at the root speed of its own clip, so the speed asked for through
            // vely is the speed the blend delivers. The agent's 2.5 falls between walk and run.
            c.AddState("move", new BlendTree2D("velx", "vely").Add(0, 0, idle).Add(0, 1.5f, Clip("walk", 1.5f)).Add(0, 4, Clip("run", 4)));
            c.AddTransition("idle", "move", 0.2f).WhenTrue("Walk");
            c.AddTransition("move", "idle", 0.25f).WhenFalse("Walk");

            var o = scene.CreateObject("creature", new Vector3(-6, 0, -6));
            scene.CreateObject("body", new Vector3(0, 1, 0), o.Transform);
            o.AddComponent<Animator>().Controller = c;
            agent = o.AddComponent<NavAgent>();
            agent.Speed = 2.5f;
            agent.AngularSpeed = 240;
            walker = o.AddComponent<Walker>();
            walker.Goal = new Vector3(-6, 0, 6);
        });

        var sawWalking = false;
        host.RunUntil(() =>
        {
            var p = walker.Transform.Position;
            Assert.False(p.X > -13.2f && p.X < 7.2f && MathF.Abs(p.Z) < 0.25f + 0.3f, $"walked into the wall at {p}");
            // The simulation stays with the object.
            Assert.True(Vector3.Distance(agent.NextPosition, p) <= agent.Radius + 0.2f, $"agent {agent.NextPosition} ran off from {p}");
            sawWalking |= walker.Walking;
            return Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(-6, 6)) < 1f && !walker.Walking;
        }, 60 * 40, "the walker reaches its goal");
        Assert.True(sawWalking);
    }
}
