/*
 * Checks the eight spawn methods of instantiateragdolls, each of which copies one template field
 * to a marker's place. Operations feeds method names to both theories, and Bindings turns a name
 * into two delegates, one that fills the matching field and one that makes the call. Fixture
 * builds a small scene with a marker and a spawner wired to it. A new spawn method needs an entry
 * in both tables to be tested.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Scenes;

public class InstantiateRagdollsTests
{
    /// <summary>
    /// The names double as keys of Bindings, so one listed here without an entry there fails with a
    /// KeyNotFoundException.
    /// </summary>
    public static TheoryData<string> Operations() =>
    [
        nameof(instantiateragdolls.alieninstantiate), nameof(instantiateragdolls.mosnterinstantiate),
        nameof(instantiateragdolls.skeletoninstantiate), nameof(instantiateragdolls.zombieinstantiate),
        nameof(instantiateragdolls.hobgoblininstantiate), nameof(instantiateragdolls.earthtrollinstantiate),
        nameof(instantiateragdolls.bigtrollinstantiate), nameof(instantiateragdolls.crawlerinstantiate),
    ];

    // Each operation with the template field it copies.
    private static readonly Dictionary<string, (Action<instantiateragdolls, Template> Set, Action<instantiateragdolls> Call)> Bindings = new()
    {
        [nameof(instantiateragdolls.alieninstantiate)] = ((c, t) => c.alien = t, c => c.alieninstantiate()),
        [nameof(instantiateragdolls.mosnterinstantiate)] = ((c, t) => c.monster3 = t, c => c.mosnterinstantiate()),
        [nameof(instantiateragdolls.skeletoninstantiate)] = ((c, t) => c.skeleton = t, c => c.skeletoninstantiate()),
        [nameof(instantiateragdolls.zombieinstantiate)] = ((c, t) => c.zombie = t, c => c.zombieinstantiate()),
        [nameof(instantiateragdolls.hobgoblininstantiate)] = ((c, t) => c.hobgoblin = t, c => c.hobgoblininstantiate()),
        [nameof(instantiateragdolls.earthtrollinstantiate)] = ((c, t) => c.earthtroll = t, c => c.earthtrollinstantiate()),
        [nameof(instantiateragdolls.bigtrollinstantiate)] = ((c, t) => c.bigtroll = t, c => c.bigtrollinstantiate()),
        [nameof(instantiateragdolls.crawlerinstantiate)] = ((c, t) => c.crawler = t, c => c.crawlerinstantiate()),
    };

    /// <summary>
    /// The caller owns the returned host and must dispose it; both tests do so with a using
    /// variable.
    /// </summary>
    private static (HeadlessHost Host, instantiateragdolls Spawner, Transform Marker) Fixture()
    {
        var host = new HeadlessHost();
        instantiateragdolls spawner = null!;
        Transform marker = null!;
        // The build callback assigns both locals, which is why they can start as null and be
        // returned below.
        host.Build(s =>
        {
            marker = s.CreateObject("marker").Transform;
            spawner = s.CreateObject("spawner").AddComponent<instantiateragdolls>();
            spawner.instantiateposition = marker;
        });
        host.Frame();
        return (host, spawner, marker);
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_call_copies_its_own_template_at_the_marker_as_it_stands_then(string operation)
    {
        var (host, spawner, marker) = Fixture();
        using var _ = host;
        var template = new Template("creature", s => s.CreateObject("creature"));
        var (set, call) = Bindings[operation];
        // Fills every field with a wrong template first, the tested one included, and only then
        // sets the right one. In the other order the right template would be overwritten.
        foreach (var other in Bindings.Values) other.Set(spawner, new Template("wrong", s => s.CreateObject("wrong")));
        set(spawner, template);

        marker.Position = new Vector3(1, 2, 3);
        marker.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        call(spawner);
        call(spawner);
        // Moves the marker after two copies exist, to show that the position is read at each call
        // and that earlier copies stay where they were put.
        marker.Position = new Vector3(-4, 0, 9);
        call(spawner);

        // No frame runs between the calls and these checks, so the copies are seen just as they
        // were made. The indices below rely on Roots listing them in the order of creation.
        var copies = host.Scene.Roots.Where(o => o.Name == "creature").ToList();
        Assert.Equal(3, copies.Count);
        Assert.DoesNotContain(host.Scene.Roots, o => o.Name == "wrong");
        Assert.Equal(new Vector3(1, 2, 3), copies[0].Transform.Position);
        Assert.Equal(copies[0].Transform.Position, copies[1].Transform.Position);
        // A dot product near 1 means nearly equal rotations; 0.99999 allows about half a degree
        // between them. The marker was only moved since, so its rotation still is the one used.
        Assert.True(Quaternion.Dot(marker.Rotation, copies[1].Transform.Rotation) > 0.99999f);
        Assert.Equal(new Vector3(-4, 0, 9), copies[2].Transform.Position);
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void An_empty_template_creates_nothing(string operation)
    {
        var (host, spawner, _) = Fixture();
        using var __ = host;
        // Counts all objects and not just roots, so a copy hung below another object would be
        // noticed too.
        var before = host.Scene.AllObjects().Count();
        Bindings[operation].Set(spawner, Template.Empty("not built yet"));
        Bindings[operation].Call(spawner);
        // The second call lacks the marker as well as a usable template, and must also pass
        // without creating or logging anything.
        spawner.instantiateposition = null;
        Bindings[operation].Call(spawner);
        host.Frame();
        Assert.Equal(before, host.Scene.AllObjects().Count());
        Assert.Empty(host.Log.Errors);
    }
}
