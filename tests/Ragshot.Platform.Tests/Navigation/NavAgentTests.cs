/*
 * Checks how a NavAgent finds and walks its path over a NavSurface: round walls, towards blocked,
 * moving, far or invalid destinations, and among other agents. Arena builds the floor and
 * obstacles from box colliders, and Walker then adds an agent with set speeds. A test runs a
 * frame, calls SetDestination and steps the host until the agent arrives or a number of frames has
 * passed. Clearances are worked out from the box sizes in Arena, so changing a box there means
 * changing the numbers in the tests.
 */
using System.Numerics;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// The position is the centre and the size is the full width, so the floor at y -0.5 with
    /// height 1 has its top at y 0.
    /// </summary>
    private static void Box(Scene scene, string name, Vector3 at, Vector3 size) =>
        scene.CreateObject(name, at).AddComponent<BoxCollider>().Size = size;

    // A 20 x 20 floor with a wall across the middle that leaves a gap at x > 6, and a block.
    private static NavSurface Arena(HeadlessHost host)
    {
        host.Build(scene =>
        {
            Box(scene, "floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            // Covers x -10 to 6 and z -0.25 to 0.25, which closes the left side and leaves 4 units
            // open on the right.
            Box(scene, "wall", new Vector3(-2, 1, 0), new Vector3(16, 2, 0.5f));
            Box(scene, "block", new Vector3(5, 1, 6), new Vector3(2, 2, 2));
            // A crate with a body is no obstacle for the bake: it can be pushed about.
            var crate = scene.CreateObject("crate", new Vector3(-4, 0.5f, 2));
            crate.AddComponent<PhysicsBody>().IsKinematic = true;
            crate.AddComponent<BoxCollider>();
        });
        return host.Scene.System<NavSurface>();
    }

    private static NavAgent Walker(HeadlessHost host, Vector3 at)
    {
        NavAgent agent = null!;
        // The agent is made inside the callback and handed out through the captured variable, so
        // Build must have run it before the return.
        host.Build(scene =>
        {
            var o = scene.CreateObject("walker", at);
            agent = o.AddComponent<NavAgent>();
            agent.Speed = 4;
            agent.Acceleration = 20;
            agent.AngularSpeed = 360;
        });
        return agent;
    }

    [Fact]
    public void Agent_walks_round_the_wall_and_stops_at_its_destination()
    {
        using var host = new HeadlessHost();
        var nav = Arena(host);
        var agent = Walker(host, new Vector3(-4, 0, -4));
        host.Frame();
        var goal = new Vector3(-4, 0, 4);
        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);

        // The straight line is blocked, so the first corner lies beyond the wall's open end.
        Assert.True(agent.SteeringTarget.X > 6, $"first corner {agent.SteeringTarget}");
        var start = agent.RemainingDistance;
        // The straight line is 8 long, while the shortest way round x = 6 is about 21.5 (twice the
        // root of 10² + 4²). A limit of 18 rules out a path through the wall.
        Assert.True(start > 8 + 10, $"path length {start}");

        var lastRemaining = start;
        var maxZ = float.MinValue;
        // The condition also carries the checks for the walk, so they are repeated each time it is
        // evaluated. It ends when the path is used up and the agent stands still, within 1200
        // frames.
        host.RunUntil(() =>
        {
            var r = agent.RemainingDistance;
            // Shrinking all the way (a corner taken a little wide may add a few centimetres).
            Assert.True(r <= lastRemaining + 0.25f, $"remaining distance only shrinks: {lastRemaining} -> {r} at {agent.Transform.Position}, corner {agent.SteeringTarget}");
            lastRemaining = r;
            var p = agent.Transform.Position;
            // Never inside the wall grown by the agent radius.
            Assert.False(p.X < 6.4f && MathF.Abs(p.Z) < 0.25f + 0.45f, $"in the wall at {p}");
            maxZ = MathF.Max(maxZ, p.Z);
            return r <= 0.01f && agent.Velocity.Length() < 0.01f;
        }, 60 * 20, "the agent arrives");

        var end = agent.Transform.Position;
        // Measured on the ground plane; the height has its own check below.
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(goal.X, goal.Z)) <= agent.Radius, $"stopped at {end}");
        Assert.Equal(0, end.Y, 2);
        host.RunFrames(30);
        // Exact equality, because an agent that has arrived must not creep at all.
        Assert.Equal(end, agent.Transform.Position);
        Assert.True(nav.WalkableCells > 1000);
        Assert.True(nav.IsWalkable(new Vector3(-4, 0, 2)), "the crate's spot stays walkable");
        // This point is 0.25 from the wall's face, less than the agent's radius, so its centre may
        // not go there.
        Assert.False(nav.IsWalkable(new Vector3(0, 0, 0.5f)), "next to the wall is not");
    }

    [Fact]
    public void Destination_inside_an_obstacle_leads_to_the_nearest_reachable_point()
    {
        using var host = new HeadlessHost();
        Arena(host);
        var agent = Walker(host, new Vector3(5, 0, 2));
        host.Frame();
        agent.SetDestination(new Vector3(5, 0, 6)); // the centre of the 2 x 2 block
        // Partial means a path was found that ends short of the point asked for.
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        // Accepts a dropped path as well as a used-up one, since either can mark the end of the
        // walk.
        host.RunUntil(() => !agent.HasPath || agent.RemainingDistance < 0.01f, 60 * 10, "the agent gets as near as it can");
        host.RunFrames(20);
        var p = agent.Transform.Position;
        // Outside the block grown by the radius, but right next to it.
        var dx = MathF.Max(0, MathF.Abs(p.X - 5) - 1);
        var dz = MathF.Max(0, MathF.Abs(p.Z - 6) - 1);
        // dx and dz are how far the agent is outside the block on each axis, and 0 alongside it.
        // At (5, 0, 4.5) dx is 0 and dz is 1.5 - 1, so the gap is 0.5.
        var gap = MathF.Sqrt(dx * dx + dz * dz);
        Assert.InRange(gap, agent.Radius - 0.05f, agent.Radius + 0.5f);
    }

    [Fact]
    public void A_destination_that_keeps_moving_is_followed_round_obstacles()
    {
        using var host = new HeadlessHost();
        Arena(host);
        var agent = Walker(host, new Vector3(-4, 0, -4));
        host.Frame();
        // The target walks from beside the agent, round the wall's open end, to behind the block.
        var route = new List<Vector3>();
        for (var x = -3f; x <= 8.5f; x += 0.7f) route.Add(new Vector3(x, 0, -3));
        for (var z = -3f; z <= 8.5f; z += 0.7f) route.Add(new Vector3(8.5f, 0, z));
        for (var x = 8.5f; x >= 2f; x -= 0.7f) route.Add(new Vector3(x, 0, 8.5f));
        // The target moves 0.7 every 12 frames, which is 3.5 units a second at 60 frames a second.
        // That is a little below the agent's speed of 4, so it can keep up while its path is
        // replaced on the way.
        foreach (var p in route)
        {
            agent.SetDestination(p);
            Assert.NotEqual(NavPathStatus.Invalid, agent.PathStatus);
            // The path always ends where it was asked to, and starts from the agent.
            Assert.Equal(p.X, agent.PathEnd.X, 2);
            Assert.Equal(p.Z, agent.PathEnd.Z, 2);
            host.RunFrames(12);
        }
        var goal = route[^1];
        host.RunUntil(() => Vector3.Distance(agent.Transform.Position, goal) < 0.05f, 60 * 10, "the agent catches up");
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
    }

    [Fact]
    public void Agents_sent_to_one_point_keep_apart_and_settle()
    {
        using var host = new HeadlessHost();
        Arena(host);
        var agents = new List<NavAgent>();
        // Six agents in a row, 1.5 apart, from x -8 to -0.5.
        for (var i = 0; i < 6; i++) agents.Add(Walker(host, new Vector3(-8 + i * 1.5f, 0, -7)));
        host.Frame();
        var goal = new Vector3(-4, 0, -3);
        foreach (var a in agents) a.SetDestination(goal);
        host.RunFrames(60 * 6);
        for (var i = 0; i < agents.Count; i++)
        {
            for (var j = i + 1; j < agents.Count; j++)
            {
                var d = Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position);
                // Allows an overlap of a tenth of the two radii, since agents pressing towards one
                // point may squeeze a little.
                Assert.True(d >= (agents[i].Radius + agents[j].Radius) * 0.9f, $"agents {i} and {j} overlap: {d}");
            }
        }
        // Gathered round the goal, and no longer shoving each other about.
        Assert.All(agents, a => Assert.True(Vector3.Distance(a.Transform.Position, goal) < 2.5f, $"{a.Transform.Position}"));
        // ToArray fixes the positions now. Without it the query would run later, read the new
        // positions and give a drift of 0.
        var before = agents.Select(a => a.Transform.Position).ToArray();
        host.RunFrames(30);
        var drift = agents.Select((a, i) => Vector3.Distance(a.Transform.Position, before[i])).Max();
        Assert.True(drift < 0.1f, $"still jostling: {drift}");
    }

    [Theory]
    [InlineData(1e6f, 0f, 1e6f, true)]        // far off the grid: the nearest edge of the floor
    [InlineData(-3e4f, 0f, 5f, true)]
    [InlineData(float.NaN, 0f, 0f, false)]    // nonsense is refused
    [InlineData(float.PositiveInfinity, 0f, 0f, false)]
    public void Unreachable_or_nonsense_destinations(float x, float y, float z, bool accepted)
    {
        using var host = new HeadlessHost();
        Arena(host);
        var agent = Walker(host, new Vector3(-4, 0, -4));
        host.Frame();
        // A finite point off the grid is accepted and leads to the floor's edge, while NaN and
        // infinity return false.
        Assert.Equal(accepted, agent.SetDestination(new Vector3(x, y, z)));
        // The frames run for refused destinations too, to show that a bad value does not reach the
        // agent's position later.
        host.RunFrames(60 * 8);
        var p = agent.Transform.Position;
        Assert.True(MathUtil.IsFinite(p));
        // The floor reaches from -10 to 10 on both axes.
        Assert.InRange(p.X, -10f, 10f);
        Assert.InRange(p.Z, -10f, 10f);
        if (accepted) Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void An_agent_off_the_surface_stays_put_and_says_so()
    {
        using var host = new HeadlessHost();
        Arena(host);
        var agent = Walker(host, new Vector3(50, 0, 50));
        host.Frame();
        Assert.False(agent.SetDestination(Vector3.Zero));
        host.RunFrames(30);
        Assert.False(agent.IsOnSurface);
        // Compared exactly: the agent is neither moved towards the floor, which ends at 10, nor
        // snapped onto it.
        Assert.Equal(new Vector3(50, 0, 50), agent.Transform.Position);
        Assert.Equal(0, agent.RemainingDistance);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(1.0f)]
    public void Agents_keep_their_own_radius_clear_of_walls(float radius)
    {
        using var host = new HeadlessHost();
        var nav = Arena(host);
        var agent = Walker(host, new Vector3(-4, 0, -4));
        // Set before the first frame, so that the surface is baked with at least this radius, as
        // checked below.
        agent.Radius = radius;
        host.Frame();
        agent.SetDestination(new Vector3(-4, 0, 4));
        Assert.True(nav.BakedRadius >= radius);
        var closest = float.MaxValue;
        host.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            // Distance to the wall box (x -10..6, z -0.25..0.25).
            var dx = MathF.Max(0, MathF.Max(-10 - p.X, p.X - 6));
            var dz = MathF.Max(0, MathF.Abs(p.Z) - 0.25f);
            // Keeps the smallest distance over the whole walk. At (6.3, 0, 0), beside the wall's
            // end, dx is 0.3 and dz is 0, so the distance is 0.3.
            closest = MathF.Min(closest, MathF.Sqrt(dx * dx + dz * dz));
            return agent.RemainingDistance < 0.01f;
        }, 60 * 20, "the agent arrives");
        // The lower bound allows 5 cm of cutting in, and the upper one shows that the agent does
        // not swing out much wider than its radius needs.
        Assert.InRange(closest, radius - 0.05f, radius + 0.6f);
    }
}
