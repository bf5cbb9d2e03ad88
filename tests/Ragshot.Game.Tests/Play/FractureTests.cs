/*
 * Checks that tapping a tagged block breaks it: the whole block is switched off, its fragments are
 * shown and scattered, and the lot is destroyed after 2 seconds. Host builds the camera and the
 * cubeFracture component, lets the test add blocks made by MakeBlock, then runs a frame; Tap turns
 * a world point into a click on the screen. The callback runs inside Host, so block variables
 * assigned in it are set once Host returns. The caller disposes the host.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Play;

/// <summary>A camera at the origin looking along +z, one fracture component, and blocks on the z axis.</summary>
public class FractureTests
{
    /// <summary>
    /// One second of silence; tests recognise the voice by this clip instance.
    /// </summary>
    private static readonly SoundClip Break = new("break", new float[48000], 48000);

    private sealed class Block
    {
        public SceneObject Root = null!;
        public List<SceneObject> Fragments = new();
        /// <summary>
        /// Local positions by object, the root included, taken before any break so that the scatter
        /// can be measured as a difference.
        /// </summary>
        public Dictionary<SceneObject, Vector3> Before = new();
    }

    private static Block MakeBlock(Scene s, string name, float z)
    {
        var b = new Block { Root = s.CreateObject(name, new Vector3(0, 0, z)) };
        b.Root.Tag = Tags.Blocky;
        b.Root.AddComponent<BoxCollider>().Size = Vector3.One;
        b.Root.AddComponent<AudioSource>().Clip = Break;
        b.Root.AddComponent<MeshRenderer>();
        // Must not start by itself, or IsPlaying after the tap would prove nothing.
        b.Root.AddComponent<ParticleBurst>().PlayOnStart = false;
        for (var i = 0; i < 3; i++)
        {
            // Offsets along x are -0.3, 0 and 0.3, and the yaws below are 0°, 40° and 80°. The
            // differing yaws let the test tell a shift along a fragment's own axes from one along
            // the parent's.
            var f = s.CreateObject($"{name} fragment {i}", new Vector3(i * 0.3f - 0.3f, 0, 0), b.Root.Transform);
            f.Transform.LocalRotation = MathUtil.FromEuler(0, 40 * i, 0);
            f.SetActive(false);
            b.Fragments.Add(f);
        }
        // Has to follow the loop above, so the fragments are in the hierarchy; the test looks up
        // each object here and a missing key would throw.
        foreach (var o in b.Root.SelfAndDescendants()) b.Before[o] = o.Transform.LocalPosition;
        return b;
    }

    private static HeadlessHost Host(Action<Scene> content)
    {
        var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        host.Build(s =>
        {
            s.Physics().Gravity = Vector3.Zero;
            TestScenes.MainCamera(s);
            s.CreateObject("blocks").AddComponent<cubeFracture>();
            content(s);
        });
        host.Frame();
        return host;
    }

    /// <summary>A click where the camera shows the point (blocks stand 5 ahead unless moved).</summary>
    private static void Tap(HeadlessHost host, Vector3 at) => host.ClickAt(host.ScreenPointOf(at));

    private static void Tap(HeadlessHost host, Block block) => Tap(host, block.Root.Transform.Position);

    [Fact]
    public void A_tapped_block_breaks_once_with_scattered_fragments_that_are_gone_after_2_seconds()
    {
        Block block = null!;
        using var host = Host(s => block = MakeBlock(s, "block", 5));
        Tap(host, block);

        var root = block.Root;
        Assert.False(root.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(root.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(root.GetComponent<ParticleBurst>()!.IsPlaying);
        Assert.Single(host.Engine.Service<AudioMixer>().GetVoices(), v => v.Clip == Break);
        // The root is part of this walk, so it is expected to stay active and to be shifted like
        // its fragments; only its collider and renderer are off.
        foreach (var o in root.SelfAndDescendants())
        {
            Assert.True(o.ActiveSelf);
            // Moved along its own x and z by 0.05 to 0.1 each, not up.
            var local = Vector3.Transform(o.Transform.LocalPosition - block.Before[o], Quaternion.Inverse(o.Transform.LocalRotation));
            Assert.InRange(local.X, 0.05f - 1e-5f, 0.1f + 1e-5f);
            Assert.InRange(local.Z, 0.05f - 1e-5f, 0.1f + 1e-5f);
            Assert.Equal(0f, local.Y, 4);
        }

        host.RunFrames(90); // 1.8 s more: still there
        Assert.False(root.IsDestroyed);
        host.RunUntil(() => root.IsDestroyed, 20, "the block goes 2 s after the tap");
        Assert.All(block.Fragments, f => Assert.True(f.IsDestroyed));
        Assert.Equal(0, host.Log.ErrorCount);
    }

    /// <summary>
    /// Both blocks are on the camera's axis, so the two taps land on the same screen point. The
    /// near one spans z = 3.5 to 4.5 and takes the first ray; with its collider off, the second ray
    /// goes on to the far one at 7.5.
    /// </summary>
    [Fact]
    public void Of_two_blocks_in_a_line_only_the_nearer_breaks_per_tap()
    {
        Block near = null!, far = null!;
        using var host = Host(s => { near = MakeBlock(s, "near", 4); far = MakeBlock(s, "far", 8); });
        Tap(host, near);
        Assert.False(near.Root.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(far.Root.GetComponent<BoxCollider>()!.Enabled);
        Assert.All(far.Fragments, f => Assert.False(f.ActiveSelf));

        host.Frame();
        Tap(host, far); // the broken block no longer blocks the ray
        Assert.False(far.Root.GetComponent<BoxCollider>()!.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_on_empty_space_or_on_another_object_does_nothing(bool other)
    {
        Block block = null!;
        using var host = Host(s =>
        {
            block = MakeBlock(s, "block", 5);
            // With other set, the block stays in the ray but lacks the tag. Otherwise it keeps the
            // tag and is moved to x = 5, out of the ray. Each case thus fails just one of the two
            // conditions for a break.
            block.Root.Tag = other ? "Untagged" : Tags.Blocky;
            if (!other) block.Root.Transform.Position = new Vector3(5, 0, 0);
        });
        Tap(host, new Vector3(0, 0, 5));
        Assert.True(block.Root.GetComponent<BoxCollider>()!.Enabled);
        Assert.All(block.Fragments, f => Assert.False(f.ActiveSelf));
        Assert.Equal(0, host.Log.ErrorCount);
    }
}
