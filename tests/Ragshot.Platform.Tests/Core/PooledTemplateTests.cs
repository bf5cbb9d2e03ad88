/*
 * Checks templates that are pooled and have a lifetime: a copy whose time is up, or whose parent
 * is destroyed, is switched off and kept by its scene for the next Instantiate. Spark builds the
 * template, Spawn places a copy through host.Build, and the tests run frames up to and past the
 * lifetime. Reuse is proved by object identity, PooledCount and the handler calls in the
 * Recorder's list.
 */
using System.Numerics;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Core;

public class PooledTemplateTests
{
    /// <summary>
    /// In seconds. The waits below are written in terms of it, so they keep their place around the
    /// end of a life when it changes.
    /// </summary>
    private const float Life = 1f;

    private static Template Spark(List<string> calls) => new("spark", s =>
    {
        var obj = s.CreateObject("spark");
        var r = obj.AddComponent<Recorder>();
        r.Calls = calls;
        r.Id = "s";
        var burst = obj.AddComponent<ParticleBurst>();
        burst.Count = 5;
        burst.Duration = 0;
        // Equal bounds give all particles the same life of 0.5 s, half of the copy's own, so the
        // burst is over before the copy is removed.
        burst.MinLifetime = burst.MaxLifetime = 0.5f;
        return obj;
    }) { Lifetime = Life, Pooled = true };

    private static SceneObject Spawn(HeadlessHost host, Template t, Vector3 at, Transform? parent = null)
    {
        SceneObject obj = null!;
        // Instantiate can return null for an empty template; this helper expects a template that
        // creates an object.
        host.Build(s => obj = s.Instantiate(t, at, Quaternion.Identity, parent)!);
        return obj;
    }

    [Fact]
    public void A_removed_copy_is_handed_out_again_woken_like_a_fresh_one_for_a_full_lifetime()
    {
        using var host = new HeadlessHost(dt: 0.02f);
        var calls = new List<string>();
        var spark = Spark(calls);
        var first = Spawn(host, spark, Vector3.Zero);
        host.Frame();
        var firstParticles = first.GetComponent<ParticleBurst>()!.ParticleCount;
        // With the frame above this makes 1.02 s, just past the lifetime.
        host.RunSeconds(Life);
        Assert.False(first.ActiveInHierarchy);
        Assert.False(first.IsDestroyed);
        Assert.Equal(1, host.Scene.PooledCount(spark));
        // The kept copy still exists but is inactive, so the scene's look-up must pass over it.
        Assert.Empty(host.Scene.FindComponents<ParticleBurst>());
        Assert.Equal(0, first.GetComponent<ParticleBurst>()!.ParticleCount);

        calls.Clear();
        var second = Spawn(host, spark, new Vector3(3, 0, 0));
        Assert.Same(first, second);
        Assert.Equal(0, host.Scene.PooledCount(spark));
        Assert.Equal(new Vector3(3, 0, 0), second.Transform.Position);
        host.Frame();
        // No Create, because the object already exists, but Start does run again. Plain
        // deactivation and reactivation would give Enable without Start.
        Assert.Equal(["s.Enable", "s.Start", "s.Update", "s.Late"], calls);
        Assert.Equal(firstParticles, second.GetComponent<ParticleBurst>()!.ParticleCount);
        // 0.02 + 0.9 = 0.92 s into the second life, so the copy must still be there; the next 0.1
        // s takes it to 1.02 s.
        host.RunSeconds(Life - 0.1f);
        Assert.True(second.ActiveInHierarchy, "the second life is a whole lifetime");
        host.RunSeconds(0.1f);
        Assert.False(second.ActiveInHierarchy);
        Assert.Equal(1, host.Scene.PooledCount(spark));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_copy_on_a_removed_parent_goes_back_to_the_pool_not_down_with_it(bool parentedAtSpawn)
    {
        using var host = new HeadlessHost(dt: 0.02f);
        var spark = Spark(new List<string>());
        SceneObject wall = null!;
        host.Build(s =>
        {
            wall = s.CreateObject("wall", new Vector3(0, 0, 5));
            // The uneven scale would distort a child that simply took it over, which the check for
            // a scale of one after release would show.
            wall.Transform.LocalScale = new Vector3(6, 6, 0.2f);
        });
        var mark = Spawn(host, spark, new Vector3(0, 1, 4.9f), parentedAtSpawn ? wall.Transform : null);
        // Passing true keeps the world position, so both rows start from the same place.
        if (!parentedAtSpawn) mark.Transform.SetParent(wall.Transform, true);
        host.RunFrames(5);
        wall.Transform.Position += Vector3.UnitX;
        // The spawn position is a world position even with a parent, and moving the wall by one
        // along X carries the mark from x 0 to x 1.
        Assert.Equal(new Vector3(1, 1, 4.9f), mark.Transform.Position);

        host.Scene.Destroy(wall);
        host.Frame();
        Assert.True(wall.IsDestroyed);
        Assert.False(mark.IsDestroyed);
        Assert.Null(mark.Transform.Parent);
        Assert.Equal(Vector3.One, mark.Transform.LocalScale);
        Assert.Equal(1, host.Scene.PooledCount(spark));

        // The removal pending from its first life must not cut the second one short.
        var again = Spawn(host, spark, Vector3.Zero);
        Assert.Same(mark, again);
        // Six frames and 0.9 s make 1.02 s since the first spawn, so a removal left over from the
        // first life would have struck by now. The second life is only 0.9 s old.
        host.RunSeconds(Life - 0.1f);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void Kept_copies_go_with_their_scene()
    {
        using var host = new HeadlessHost(new BuildList().Add("a").Add("b"), dt: 0.02f);
        host.LoadScene("a");
        var spark = Spark(new List<string>());
        var kept = Spawn(host, spark, Vector3.Zero);
        host.RunSeconds(Life + 0.1f);
        Assert.Equal(1, host.Scene.PooledCount(spark));
        host.LoadScene("b");
        Assert.True(kept.IsDestroyed);
        // host.Scene is now scene "b", whose pool starts empty; the pool belongs to the scene, not
        // to the template.
        Assert.Equal(0, host.Scene.PooledCount(spark));
        Assert.NotSame(kept, Spawn(host, spark, Vector3.Zero));
    }
}
