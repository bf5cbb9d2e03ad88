using Jitter2;
using Jitter2.Dynamics;
using Batch = Jitter2.Parallelization.Parallel.Batch;

namespace Ragshot.Platform;

// Ragdoll joints held shut. A hard hit spins a limb faster than any substep can follow, and the
// solver's pivot then drifts open within the substep; after every substep a joint left open wider
// than the tolerance is closed by moving the child part onto its parent's pivot, parents first.
public sealed partial class PhysicsWorld
{
    /// <summary>A ragdoll joint open wider than this after a substep is closed, units.</summary>
    public const float JointProjectionTolerance = 0.01f;

    /// <summary>Held joints (or jointed parts) at or above which a multithreaded step closes them, and lifts the parts out of level geometry, on the worker threads.</summary>
    internal int ParallelProjectMinimum { get; set; } = 256;

    private readonly List<RagdollJoint> _heldJoints = new();
    // Start of each group of held joints that shares no body with another group (one ragdoll):
    // groups close independently, so they can share the workers, each in its own order.
    private readonly List<int> _jointGroups = new();
    private readonly Dictionary<RigidBody, int> _groupOf = new();
    private readonly List<int> _groupLink = new();
    private readonly List<(int Group, int Depth, RagdollJoint Joint)> _groupSort = new();
    private World.WorldStep? _projectJoints;
    private Action<Batch>? _projectBatch;
    private bool _sortHeldJoints;

    /// <summary>The joint's constraints were made: it is held shut from now on.</summary>
    internal void JointBuilt(RagdollJoint joint)
    {
        _heldJoints.Add(joint);
        _sortHeldJoints = true;
        WatchHeldBodies();
        WatchSweeps();
        if (_projectJoints == null)
        {
            _projectJoints = ProjectJoints;
            _projectBatch = ProjectGroups;
            _world.PostSubStep += _projectJoints;
        }
    }

    internal void JointDropped(RagdollJoint joint)
    {
        _heldJoints.Remove(joint);
        // The groups are regrouped before the next step.
        _sortHeldJoints = true;
        _dirty = true;
        _collectHeldBodies = true;
    }

    /// <summary>Ragdoll by ragdoll, parents before children, so closing one joint never opens one already closed.</summary>
    private void SortHeldJoints()
    {
        if (!_sortHeldJoints) return;
        _sortHeldJoints = false;
        _groupOf.Clear();
        _groupLink.Clear();
        foreach (var j in _heldJoints)
        {
            var (parent, child) = j.Bodies;
            if (parent != null && child != null) Join(GroupOf(parent), GroupOf(child));
        }
        _groupSort.Clear();
        foreach (var j in _heldJoints)
        {
            var child = j.Bodies.Child;
            _groupSort.Add((child == null ? -1 : Root(_groupOf[child]), j.Depth, j));
        }
        _groupSort.Sort(static (a, b) => a.Group != b.Group ? a.Group.CompareTo(b.Group) : a.Depth.CompareTo(b.Depth));
        _heldJoints.Clear();
        _jointGroups.Clear();
        for (var i = 0; i < _groupSort.Count; i++)
        {
            var (group, _, joint) = _groupSort[i];
            if (group >= 0 && (i == 0 || _groupSort[i - 1].Group != group)) _jointGroups.Add(i);
            _heldJoints.Add(joint);
        }
        _groupSort.Clear();
        _groupOf.Clear();
        _groupLink.Clear();
    }

    private int GroupOf(RigidBody rb)
    {
        if (_groupOf.TryGetValue(rb, out var g)) return g;
        g = _groupLink.Count;
        _groupLink.Add(g);
        _groupOf[rb] = g;
        return g;
    }

    private int Root(int g)
    {
        while (_groupLink[g] != g) g = _groupLink[g] = _groupLink[_groupLink[g]];
        return g;
    }

    private void Join(int a, int b)
    {
        a = Root(a);
        b = Root(b);
        if (a != b) _groupLink[Math.Max(a, b)] = Math.Min(a, b);
    }

    /// <summary>Stopwatch ticks spent closing joints after substeps so far (benchmarks read it).</summary>
    internal long ProjectTicks { get; private set; }

    private void ProjectJoints(TimeStep step)
    {
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { ProjectHeldJoints(); }
        finally { ProjectTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0; }
    }

    private void ProjectHeldJoints()
    {
        var groups = _jointGroups.Count;
        if (!LastStepMultithreaded || _heldJoints.Count < ParallelProjectMinimum || groups < 2 || _sortHeldJoints)
        {
            ProjectBatch(new Batch(0, _heldJoints.Count));
            return;
        }
        var tasks = Math.Max(1, Jitter2.Parallelization.ThreadPool.Instance.ThreadCount);
        Jitter2.Parallelization.Parallel.ForBatch(0, groups, tasks, _projectBatch!, true);
    }

    /// <summary>Closes the joints of groups [start, end); with no groups (a serial pass) the batch is joints.</summary>
    private void ProjectGroups(Batch batch)
    {
        var first = _jointGroups[batch.Start];
        var end = batch.End < _jointGroups.Count ? _jointGroups[batch.End] : _heldJoints.Count;
        ProjectBatch(new Batch(first, end));
    }

    private void ProjectBatch(Batch batch)
    {
        const float tolerance2 = JointProjectionTolerance * JointProjectionTolerance;
        for (var i = batch.Start; i < batch.End; i++) _heldJoints[i].Project(tolerance2);
    }
}
