using Jitter2;

namespace Ragshot.Platform;

// Ragdoll joints held shut. A hard hit spins a limb faster than any substep can follow, and the
// solver's pivot then drifts open within the substep; after every substep a joint left open wider
// than the tolerance is closed by moving the child part onto its parent's pivot, parents first.
public sealed partial class PhysicsWorld
{
    /// <summary>A ragdoll joint open wider than this after a substep is closed, units.</summary>
    public const float JointProjectionTolerance = 0.01f;

    private readonly List<RagdollJoint> _heldJoints = new();
    private World.WorldStep? _projectJoints;
    private bool _sortHeldJoints;

    /// <summary>The joint's constraints were made: it is held shut from now on.</summary>
    internal void JointBuilt(RagdollJoint joint)
    {
        _heldJoints.Add(joint);
        _sortHeldJoints = true;
        WatchHeldBodies();
        if (_projectJoints == null)
        {
            _projectJoints = ProjectJoints;
            _world.PostSubStep += _projectJoints;
        }
    }

    internal void JointDropped(RagdollJoint joint)
    {
        _heldJoints.Remove(joint);
        _collectHeldBodies = true;
    }

    /// <summary>Parents before children, so closing one joint never opens one already closed.</summary>
    private void SortHeldJoints()
    {
        if (!_sortHeldJoints) return;
        _sortHeldJoints = false;
        _heldJoints.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    private void ProjectJoints(TimeStep step)
    {
        const float tolerance2 = JointProjectionTolerance * JointProjectionTolerance;
        for (var i = 0; i < _heldJoints.Count; i++) _heldJoints[i].Project(tolerance2);
    }
}
