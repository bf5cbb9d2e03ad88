using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The scene's own objects that a save speaks of (bodies, lights, breakable blocks) as its recipe
/// built them, in order: the save names them by their place here, which is the same in every fresh
/// build of the scene. The on-screen controls are left out: their number follows the bindings.
/// </summary>
public sealed class SceneLayout
{
    private readonly List<SceneObject> _objects;
    private readonly Dictionary<SceneObject, int> _index;

    public SceneLayout(Scene scene)
    {
        SceneName = scene.Name;
        _objects = scene.AllObjects().Where(Matters).ToList();
        _index = new Dictionary<SceneObject, int>(_objects.Count, ReferenceEqualityComparer.Instance);
        var hash = 2166136261u;
        for (var i = 0; i < _objects.Count; i++)
        {
            _index[_objects[i]] = i;
            foreach (var c in _objects[i].Name) hash = (hash ^ c) * 16777619u;
            hash = (hash ^ '/') * 16777619u;
        }
        Hash = hash;
    }

    private static bool Matters(SceneObject o) =>
        o.CompareTag(Tags.Blocky) || o.GetComponent<PhysicsBody>() != null || o.GetComponent<Light>() != null || o.GetComponent<RagdollJoint>() != null;

    public string SceneName { get; }
    public int Count => _objects.Count;
    public uint Hash { get; }
    public SceneObject this[int i] => _objects[i];
    public bool TryIndexOf(SceneObject o, out int i) => _index.TryGetValue(o, out i);
}

/// <summary>Takes a sandbox's state into a save and puts a save's state onto a fresh build of its scene.</summary>
public static class SceneState
{
    public static SceneSaveFile Capture(Scene scene, SceneLayout layout, int slot, string name)
    {
        var save = new SceneSaveFile
        {
            Slot = slot,
            Name = name,
            Scene = scene.Name,
            SceneTime = (float)scene.Engine.Time.SceneTime,
            Objects = layout.Count,
            Layout = layout.Hash,
        };
        if (scene.FindWithTag(Tags.Player) is { } player && scene.FindWithTag(Tags.MainCamera) is { } view)
        {
            save.Player = new SavedPlayer
            {
                Position = Floats(player.Transform.Position),
                Rotation = Floats(player.Transform.Rotation),
                View = Floats(view.Transform.LocalRotation),
            };
        }
        foreach (var w in scene.FindComponents<Weapon>(includeInactive: true)) save.Ammo.Add([w.curAmmo, w.inventoryAmmo]);
        var keys = new Dictionary<SceneObject, (int Spawn, int Object)>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < layout.Count; i++)
        {
            var o = layout[i];
            if (Gone(o)) { save.Gone.Add(i); continue; }
            keys[o] = (-1, i);
            if (o.GetComponent<Light>() is { Enabled: false }) save.LightsOff.Add(i);
        }
        var menu = scene.FindComponent<SpawnMenu>();
        foreach (var root in scene.Roots)
        {
            if (root.Transform.Parent != null || root.IsDestroyed || layout.TryIndexOf(root, out _) || !IsSpawn(root)) continue;
            if (root.GetComponentsInChildren<EnemyHealth>().Any(e => e.isdead)) continue;
            var r = save.Spawned.Count;
            save.Spawned.Add(new SavedSpawn
            {
                Prefab = root.Origin!.Name,
                Position = Floats(root.Transform.Position),
                Rotation = Floats(root.Transform.Rotation),
                Menu = menu != null && menu.Spawned.Contains(root),
            });
            var k = 0;
            foreach (var o in root.SelfAndDescendants()) keys[o] = (r, k++);
        }
        // In key order, so a parent's pose is set before its children's on load.
        var joints = new List<RagdollJoint>();
        foreach (var (o, key) in keys)
        {
            if (o.GetComponent<PhysicsBody>() is { IsInSimulation: true } body)
            {
                save.Bodies.Add(new SavedBody
                {
                    Spawn = key.Spawn,
                    Object = key.Object,
                    Position = Floats(body.Transform.Position),
                    Rotation = Floats(body.Transform.Rotation),
                    Velocity = Floats(body.IsKinematic ? Vector3.Zero : body.Velocity),
                    Spin = Floats(body.IsKinematic ? Vector3.Zero : body.AngularVelocity),
                    Kinematic = body.IsKinematic,
                });
            }
            joints.Clear();
            o.GetComponents(joints);
            foreach (var joint in joints)
            {
                if (joint.ConnectedBody is { } to && keys.TryGetValue(to.Object, out var toKey))
                    save.Joints.Add(new SavedJoint { Spawn = key.Spawn, Object = key.Object, ToSpawn = toKey.Spawn, ToObject = toKey.Object });
            }
        }
        return save;
    }

    /// <summary>
    /// Gone for good: removed, a block already broken or a body already shot dead (both go within
    /// seconds, and a load must not bring either back whole).
    /// </summary>
    private static bool Gone(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var x = t.Object;
            if (x.IsDestroyed || x.GetComponent<EnemyHealth>() is { isdead: true }) return true;
            if (x.CompareTag(Tags.Blocky) && x.GetComponent<BoxCollider>() is { Enabled: false }) return true;
        }
        return false;
    }

    /// <summary>A thing the player put into the scene that a load can make again: a prefab of the registry, not a passing effect.</summary>
    private static bool IsSpawn(SceneObject root) =>
        root.Origin is { Pooled: false, Lifetime: <= 0 } t && Prefabs.TryGet(t.Name, out var registered) && registered == t;

    /// <summary>Removes what the save has gone and puts its lights out and its spawned things back; returns the spawned roots in order.</summary>
    public static List<SceneObject?> Rebuild(Scene scene, SceneLayout layout, SceneSaveFile save)
    {
        foreach (var i in save.Gone) scene.Destroy(layout[i]);
        foreach (var i in save.LightsOff)
        {
            if (layout[i].GetComponent<Light>() is { } light) light.Enabled = false;
        }
        var menu = scene.FindComponent<SpawnMenu>();
        var roots = new List<SceneObject?>(save.Spawned.Count);
        foreach (var s in save.Spawned)
        {
            var template = Prefabs.Get(s.Prefab);
            var at = Vec3(s.Position);
            var turn = Quaternion.Normalize(Quat(s.Rotation));
            roots.Add(s.Menu && menu != null ? menu.Respawn(template, at, turn) : scene.Instantiate(template, at, turn));
        }
        return roots;
    }

    /// <summary>Sets every saved body's pose and velocity, and drops the joints the save no longer has.</summary>
    public static void Pose(Scene scene, SceneLayout layout, SceneSaveFile save, List<SceneObject?> roots)
    {
        var trees = roots.Select(r => r?.SelfAndDescendants().ToList()).ToList();
        SceneObject? Find(int spawn, int obj)
        {
            if (spawn < 0) return obj < layout.Count ? layout[obj] : null;
            return trees[spawn] is { } tree && obj < tree.Count ? tree[obj] : null;
        }
        foreach (var b in save.Bodies)
        {
            if (Find(b.Spawn, b.Object) is not { IsDestroyed: false } o || o.GetComponent<PhysicsBody>() is not { } body) continue;
            body.IsKinematic = b.Kinematic;
            o.Transform.Position = Vec3(b.Position);
            o.Transform.Rotation = Quaternion.Normalize(Quat(b.Rotation));
            if (b.Kinematic) continue;
            body.Velocity = Vec3(b.Velocity);
            body.AngularVelocity = Vec3(b.Spin);
        }
        if (save.Player is { } saved && scene.FindWithTag(Tags.Player) is { } player)
        {
            var at = Vec3(saved.Position);
            var turn = Quaternion.Normalize(Quat(saved.Rotation));
            if (player.GetComponent<CharacterCapsule>() is { } capsule) capsule.Teleport(at, turn);
            else (player.Transform.Position, player.Transform.Rotation) = (at, turn);
            if (scene.FindWithTag(Tags.MainCamera) is { } view) view.Transform.LocalRotation = Quaternion.Normalize(Quat(saved.View));
        }
        var weapons = scene.FindComponents<Weapon>(includeInactive: true);
        // The same guns in the same order, or the counts are not theirs.
        if (weapons.Count == save.Ammo.Count)
        {
            for (var i = 0; i < weapons.Count; i++) (weapons[i].curAmmo, weapons[i].inventoryAmmo) = (save.Ammo[i][0], save.Ammo[i][1]);
        }
        var kept = new HashSet<(int, int, int, int)>(save.Joints.Select(j => (j.Spawn, j.Object, j.ToSpawn, j.ToObject)));
        void DropLost(SceneObject o, int spawn, int index, Func<SceneObject, (int, int)?> keyOf)
        {
            foreach (var joint in o.GetComponents<RagdollJoint>())
            {
                if (joint.ConnectedBody is { } to && keyOf(to.Object) is { } toKey && !kept.Contains((spawn, index, toKey.Item1, toKey.Item2))) scene.Destroy(joint);
            }
        }
        var spawnedKeys = new Dictionary<SceneObject, (int, int)>(ReferenceEqualityComparer.Instance);
        for (var r = 0; r < trees.Count; r++)
        {
            if (trees[r] is not { } tree) continue;
            for (var k = 0; k < tree.Count; k++) spawnedKeys[tree[k]] = (r, k);
        }
        (int, int)? KeyOf(SceneObject o) =>
            layout.TryIndexOf(o, out var i) ? (-1, i) : spawnedKeys.TryGetValue(o, out var key) ? key : null;
        for (var i = 0; i < layout.Count; i++) DropLost(layout[i], -1, i, KeyOf);
        for (var r = 0; r < trees.Count; r++)
        {
            if (trees[r] is not { } tree) continue;
            for (var k = 0; k < tree.Count; k++) DropLost(tree[k], r, k, KeyOf);
        }
    }

    private static float[] Floats(Vector3 v) => [v.X, v.Y, v.Z];
    private static float[] Floats(Quaternion q) => [q.X, q.Y, q.Z, q.W];
    private static Vector3 Vec3(float[] f) => new(f[0], f[1], f[2]);
    private static Quaternion Quat(float[] f) => new(f[0], f[1], f[2], f[3]);
}
