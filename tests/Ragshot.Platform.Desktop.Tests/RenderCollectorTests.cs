/*
 * Tests which objects the collector gathers from a scene, how it groups them into batches and
 * which of them pass culling. Each test builds a scene in a headless host, calls Collect with the
 * viewer at the origin, and then reads the batches and lights. Fill comes after Collect and counts
 * the instances of one batch that pass a set of planes. The host and collector are fields, but the
 * test framework makes a new object for each test, so batches do not carry over.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Desktop;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Desktop.Tests;

/// <summary>The renderer's scene walk and batching, run without a window.</summary>
public sealed class RenderCollectorTests : IDisposable
{
    /// <summary>
    /// Held constant so that the level of detail in these tests depends on the shape and its
    /// distance alone.
    /// </summary>
    private const float LodScale = 600f;
    private readonly HeadlessHost _host = new();
    private readonly RenderCollector _collector;

    public RenderCollectorTests() => _collector = new RenderCollector(_host.Engine);

    public void Dispose() => _host.Dispose();

    private static MeshRenderer Put(Scene s, string name, Vector3 at, Mesh? mesh = null, Color? color = null, Transform? parent = null)
    {
        var r = s.CreateObject(name, at, parent).AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Mesh.Box;
        // A material object of its own each time: batching goes by the values, not the instance.
        r.Material = new Material(color ?? Color.White);
        return r;
    }

    private void Collect() => _collector.Collect(_host.Scene, Vector3.Zero, LodScale);

    /// <summary>
    /// Counts what was collected, before any culling. Batches kept while empty add 0.
    /// </summary>
    private int Instances => _collector.Batches.Sum(b => b.Count);

    [Fact]
    public void Instances_are_batched_by_mesh_material_values_shadows_and_handedness()
    {
        _host.Build(s =>
        {
            for (var i = 0; i < 3; i++) Put(s, "white box", new Vector3(i, 0, 5));
            Put(s, "red box", new Vector3(0, 1, 5), color: new Color(1, 0, 0));
            Put(s, "white sphere", new Vector3(1, 1, 5), Mesh.Sphere);
            Put(s, "unshadowed box", new Vector3(2, 1, 5)).ReceiveShadows = false;
            // One negative axis flips the handedness, so this box cannot share a batch with the
            // plain white ones.
            Put(s, "mirrored box", new Vector3(3, 1, 5)).Transform.LocalScale = new Vector3(-1, 1, 1);
        });
        Collect();

        // The order of the batches is not part of the contract, so both sides are sorted by their
        // text before they are compared.
        var counts = _collector.Batches.Where(b => b.Count > 0)
            .Select(b => (b.Key.Mesh.Kind, b.Key.Material.Color, b.Key.ReceiveShadows, b.Key.Mirrored, b.Count))
            .OrderBy(x => x.ToString(), StringComparer.Ordinal).ToArray();
        var white = Color.White;
        (PrimitiveMesh, Color, bool, bool, int)[] expected =
        [
            (PrimitiveMesh.Box, white, true, false, 3),
            (PrimitiveMesh.Box, new Color(1, 0, 0), true, false, 1),
            (PrimitiveMesh.Sphere, white, true, false, 1),
            (PrimitiveMesh.Box, white, false, false, 1),
            (PrimitiveMesh.Box, white, true, true, 1),
        ];
        Assert.Equal(expected.OrderBy(x => x.ToString(), StringComparer.Ordinal), counts);
    }

    [Fact]
    public void Hidden_objects_and_switched_off_parts_are_not_collected()
    {
        _host.Build(s =>
        {
            var parent = s.CreateObject("parent", new Vector3(10, 0, 0));
            Put(s, "child", new Vector3(0, 2, 0), parent: parent.Transform);
            Put(s, "inactive", Vector3.Zero).Object.SetActive(false);
            Put(s, "switched off", Vector3.Zero).Enabled = false;
            var hiddenParent = s.CreateObject("hidden parent");
            Put(s, "under a hidden parent", Vector3.Zero, parent: hiddenParent.Transform);
            // Hidden only after the child was added: the child itself stays active and must drop
            // out because of its parent.
            hiddenParent.SetActive(false);

            var lamp = s.CreateObject("lamp").AddComponent<Light>();
            lamp.Range = 4;
            s.CreateObject("no reach").AddComponent<Light>().Range = 0;
            s.CreateObject("sun").AddComponent<Light>().Kind = LightKind.Directional;
            var off = s.CreateObject("lamp off").AddComponent<Light>();
            off.Range = 4;
            off.Enabled = false;
        });
        Collect();

        // Only "child" is left of the four renderers.
        Assert.Equal(1, Instances);
        var childSphere = _collector.Batches.Single(b => b.Count > 0).Spheres[0];
        // The child is drawn where its parent puts it.
        Assert.Equal(new Vector3(10, 2, 0), new Vector3(childSphere.X, childSphere.Y, childSphere.Z));
        // Of the four lights only the first counts: the others have no range, are directional or
        // are switched off.
        Assert.Single(_collector.Lights);
    }

    /// <summary>
    /// The threshold is 6. With 5 in front and 3 behind the batch holds 8, yet only the 5 in view
    /// count, so they are drawn singly; 6 in view are instanced whatever is behind.
    /// </summary>
    [Theory]
    [InlineData(5, 0, false)]
    [InlineData(5, 3, false)]
    [InlineData(6, 0, true)]
    [InlineData(6, 4, true)]
    public void One_instanced_draw_from_the_threshold_on_counting_only_what_is_in_view(int inFront, int behind, bool instanced)
    {
        _host.Build(s =>
        {
            for (var i = 0; i < inFront; i++) Put(s, "ahead", new Vector3(i - 2, 0, 8));
            for (var i = 0; i < behind; i++) Put(s, "behind", new Vector3(i - 2, 0, -8));
        });
        Collect();
        var planes = new Vector4[6];
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        // The view comes first in the product, as System.Numerics transforms row vectors. At z = 8
        // the view is about 8 units wide to each side, so the boxes at x = -2 to 3 are well
        // inside.
        GlMath.FrustumPlanes(view * GlMath.Perspective(MathF.PI / 3, 16f / 9, 0.1f, 100f), planes);

        // The boxes in front and behind share all key values, so they must form a single batch.
        var batch = _collector.Batches.Single();
        var visible = batch.Fill(planes, castersOnly: false);

        // Culling must leave the batch's own count alone.
        Assert.Equal(inFront + behind, batch.Count);
        Assert.Equal(inFront, visible);
        Assert.Equal(instanced, _collector.DrawsInstanced(visible));
    }

    [Fact]
    public void Only_casters_go_into_the_shadow_map()
    {
        _host.Build(s =>
        {
            Put(s, "caster", new Vector3(0, 0, 5));
            Put(s, "not a caster", new Vector3(1, 0, 5)).CastShadows = false;
            Put(s, "glass", new Vector3(2, 0, 5), color: new Color(1, 1, 1, 0.3f));
        });
        Collect();
        var everywhere = new Vector4[6];
        // A plane with a zero normal and offset 1 gives distance 1 for every point, so nothing is
        // culled and only the caster rule decides.
        for (var i = 0; i < 6; i++) everywhere[i] = new Vector4(0, 0, 0, 1);

        // The box with CastShadows off and the glass, with its alpha of 0.3, are left out.
        Assert.Equal(1, _collector.Batches.Sum(b => b.Fill(everywhere, castersOnly: true)));
        // Without the caster rule the same batches give all three, so the objects missing above
        // were collected but filtered.
        Assert.Equal(3, _collector.Batches.Sum(b => b.Fill(everywhere, castersOnly: false)));
    }

    [Fact]
    public void Round_shapes_far_away_use_coarser_meshes_and_boxes_never_do()
    {
        _host.Build(s =>
        {
            Put(s, "near sphere", new Vector3(0, 0, 3), Mesh.Sphere);
            // A hundred times as far away as the near sphere, so it gets level 2 and a batch of
            // its own.
            Put(s, "far sphere", new Vector3(0, 0, 300), Mesh.Sphere);
            Put(s, "far box", new Vector3(0, 0, 300));
        });
        Collect();

        // Sorted by shape and then level, so the expected list does not depend on the order of the
        // batches.
        var lods = _collector.Batches.Select(b => (b.Key.Mesh.Kind, b.Key.Lod)).Order().ToArray();
        Assert.Equal([(PrimitiveMesh.Box, 0), (PrimitiveMesh.Sphere, 0), (PrimitiveMesh.Sphere, 2)], lods);
    }

    [Fact]
    public void A_batch_left_empty_is_kept_a_while_then_dropped()
    {
        MeshRenderer box = null!;
        _host.Build(s => box = Put(s, "box", new Vector3(0, 0, 5)));
        // Creates the batch while the box is still visible; the idle count can only start after
        // this.
        Collect();
        box.Enabled = false;
        // Runs IdleFramesKept - 1 times, the longest an empty batch may stay.
        for (var i = 1; i < RenderCollector.IdleFramesKept; i++) Collect();
        Assert.Single(_collector.Batches);
        Assert.Equal(0, Instances);

        // One more empty pass makes IdleFramesKept in a row, and the batch goes.
        Collect();
        Assert.Empty(_collector.Batches);
    }
}
