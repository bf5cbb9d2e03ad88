/*
 * Checks the rotation maths in MathUtil and the Transform hierarchy: how Euler angles turn
 * vectors, how points and directions pass between local and world space, and when HasChanged turns
 * true. Angles are in degrees, with +x right, +y up and +z forward. The MathUtil tests work on
 * plain quaternions, while the Transform tests create objects in the scene of a headless host.
 * Vectors and rotations go through Near and SameRotation, because float rounding rules out exact
 * equality.
 */
using System.Numerics;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so errors on the three axes count together against one tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the angle between the rotations in degrees and not the components, so two different
    /// sets of Euler angles pass if they turn things the same way.
    /// </summary>
    private static void SameRotation(Quaternion a, Quaternion b) =>
        Assert.True(MathUtil.Angle(a, b) < 0.02f, $"{a} and {b} differ by {MathUtil.Angle(a, b)} degrees");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]    // a quarter turn about y looks right
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]   // positive x pitches the view down
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]    // roll leaves forward alone
    public void Euler_angles_turn_forward_as_the_game_expects(float x, float y, float z, float fx, float fy, float fz)
    {
        using var host = new HeadlessHost();
        var t = host.Scene.CreateObject("o").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        var q = MathUtil.FromEuler(30, 40, 50);
        // A quaternion product applies its right-hand factor first, so this reads from right to
        // left: roll about z, then pitch about x, then yaw about y.
        var composed = MathUtil.FromEuler(0, 40, 0) * MathUtil.FromEuler(30, 0, 0) * MathUtil.FromEuler(0, 0, 50);
        SameRotation(composed, q);
        // Roll turns right towards up.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, MathUtil.FromEuler(0, 0, 90)));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(359f, 1f, 180f)]
    [InlineData(89.9f, 45f, 10f)]
    [InlineData(90f, 30f, 0f)]      // gimbal lock: y takes the whole turn
    [InlineData(-90f, 200f, 0f)]
    [InlineData(270f, 10f, 20f)]
    [InlineData(-45f, -45f, -45f)]
    public void Euler_round_trips_give_the_same_rotation_with_angles_in_0_to_360(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var e = MathUtil.ToEuler(q);
        // The angles need not equal the input: -45 has to come back as a value from 0 up. The
        // upper bound sits just below 360, so a full turn must be reported as 0.
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        SameRotation(q, MathUtil.FromEuler(e));
    }

    [Fact]
    public void Euler_round_trips_over_many_seeded_rotations()
    {
        // The fixed seed repeats the same 2000 rotations on each run, so a failure can be
        // reproduced. The range covers two full turns either way.
        var r = new SeededRandom(9);
        for (var i = 0; i < 2000; i++)
        {
            var q = MathUtil.FromEuler(r.Range(-720f, 720f), r.Range(-720f, 720f), r.Range(-720f, 720f));
            SameRotation(q, MathUtil.FromEuler(MathUtil.ToEuler(q)));
        }
    }

    [Fact]
    public void Points_and_directions_transform_both_ways_through_a_hierarchy()
    {
        using var host = new HeadlessHost();
        var parent = host.Scene.CreateObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = host.Scene.CreateObject("child", parent).Transform;
        // One unit ahead in the parent's space. The parent's scale makes it 2 and its quarter turn
        // points it along +x, so the world position is 10 + 2 = 12.
        child.LocalPosition = new Vector3(0, 0, 1);
        child.LocalEulerAngles = new Vector3(0, 90, 0);

        // Local +z of the parent is world +x, scaled by 2.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(12, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1)));
        // The way back undoes the steps in reverse: 12 - 10 = 2, divided by the scale gives 1,
        // turned back onto +z.
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(12, 0, 0)));
        // Directions keep their length; vectors take the scale.
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));
        Near(new Vector3(2, 0, 0), parent.TransformVector(Vector3.UnitZ));
        // Two quarter turns: the child looks back along -z.
        Near(-Vector3.UnitZ, child.Forward);
        Near(Vector3.UnitY, child.Up);
        Near(-Vector3.UnitX, child.Right);
        Near(Vector3.One * 2, child.LossyScale);

        // The world pose is kept here to show that detaching and attaching again leave it alone.
        // SetParent(null) relies on keeping the world pose being the default.
        var world = child.Position;
        var rot = child.Rotation;
        child.SetParent(null);
        Near(world, child.Position);
        SameRotation(rot, child.Rotation);
        child.SetParent(parent, worldPositionStays: true);
        Near(world, child.Position);
        // Back to the first local offset, so attaching works out local values from the world pose
        // and the parent.
        Near(new Vector3(0, 0, 1), child.LocalPosition);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor()
    {
        using var host = new HeadlessHost();
        var a = host.Scene.CreateObject("a").Transform;
        var b = host.Scene.CreateObject("b", a).Transform;
        // b already hangs under a, so this would close a loop that walks such as Root could not
        // leave. The checks below show that the refused call left the hierarchy as it was.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Same(a, b.Parent);
        Assert.Same(a, b.Root);
        Assert.Same(b, a.Find("b"));
    }

    /// <summary>
    /// The tree is grand, then parent, then self and sibling side by side, with child under self. A
    /// change counts for the transform that moved and for those below it, not for those above or
    /// beside it.
    /// </summary>
    [Theory]
    [InlineData("self", true)]
    [InlineData("parent", true)]
    [InlineData("grandparent", true)]
    [InlineData("sibling", false)]
    [InlineData("child", false)]
    [InlineData("nothing", false)]
    public void A_transform_has_changed_when_it_or_an_ancestor_moves(string moved, bool changed)
    {
        using var host = new HeadlessHost();
        Transform Make(string name, Transform? parent)
        {
            var t = host.Scene.CreateObject(name).Transform;
            if (parent != null) t.SetParent(parent);
            return t;
        }
        var grand = Make("grand", null);
        var parent = Make("parent", grand);
        var self = Make("self", parent);
        var sibling = Make("sibling", parent);
        var child = Make("child", self);
        // Moves an ancestor before the flag is cleared, so clearing must also cover a change that
        // came from above.
        parent.LocalPosition += Vector3.UnitX;
        self.HasChanged = false;
        Assert.False(self.HasChanged);
        // "nothing" matches no case on purpose, which checks that the flag does not turn true by
        // itself.
        switch (moved)
        {
            case "self": self.LocalRotation = MathUtil.FromEuler(0, 30, 0); break;
            case "parent": parent.LocalPosition += Vector3.UnitY; break;
            case "grandparent": grand.Position += Vector3.UnitZ; break;
            case "sibling": sibling.LocalPosition += Vector3.UnitY; break;
            case "child": child.LocalPosition += Vector3.UnitY; break;
        }
        Assert.Equal(changed, self.HasChanged);
        // The child was not cleared after the parent moved, so it still reports a change in each
        // case. Clearing self must not clear its child.
        Assert.True(child.HasChanged);
    }

    [Fact]
    public void A_transform_moved_under_another_parent_has_changed_whatever_either_parent_did_before()
    {
        using var host = new HeadlessHost();
        // The old parent moves three times and the new one 0 to 5 times. At three, both have the
        // same number of moves and stand in the same place, so neither a move count nor the world
        // position could reveal the switch.
        for (var moves = 0; moves < 6; moves++)
        {
            var from = host.Scene.CreateObject("from").Transform;
            var to = host.Scene.CreateObject("to").Transform;
            for (var i = 0; i < 3; i++) from.LocalPosition += Vector3.UnitX;
            for (var i = 0; i < moves; i++) to.LocalPosition += Vector3.UnitX;
            var self = host.Scene.CreateObject("self").Transform;
            var child = host.Scene.CreateObject("child").Transform;
            self.SetParent(from);
            child.SetParent(self);
            // Cleared after the linking above, so that just the change of parent below can set the
            // flags.
            self.HasChanged = child.HasChanged = false;
            self.SetParent(to, worldPositionStays: false);
            Assert.True(self.HasChanged && child.HasChanged, $"after {moves} moves of the new parent");
        }
    }
}
