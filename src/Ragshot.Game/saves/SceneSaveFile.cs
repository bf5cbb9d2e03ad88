using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// A saved sandbox as it stood: its scene, what was spawned into it (by prefab name), what of the
/// scene's own objects is gone or dark, and every body's pose and velocity. Objects of the scene's
/// own are named by their place in the scene as its recipe built it; spawned ones by their place in
/// <see cref="Spawned"/> and then within their own tree.
/// </summary>
public sealed class SceneSaveFile
{
    public const int CurrentVersion = 1;
    /// <summary>Far above any sandbox (a hundred ragdolls are well under a megabyte).</summary>
    public const long MaxFileBytes = 16L << 20;
    public const int MaxNameLength = 40;
    private const int MaxEntries = 200_000;

    public int Version { get; set; } = CurrentVersion;
    public int Slot { get; set; }
    public string Name { get; set; } = "";
    public string Scene { get; set; } = "";
    /// <summary>Seconds the scene had run when saved (shown in the slot).</summary>
    public float SceneTime { get; set; }
    /// <summary>How many objects the recipe built, and a hash of their names, so a save never lands on a scene that changed.</summary>
    public int Objects { get; set; }
    public uint Layout { get; set; }
    /// <summary>The scene's own objects that are gone (broken blocks, ...).</summary>
    public List<int> Gone { get; set; } = new();
    /// <summary>The scene's own lights that are out (lamps shot out).</summary>
    public List<int> LightsOff { get; set; } = new();
    public List<SavedSpawn> Spawned { get; set; } = new();
    public List<SavedBody> Bodies { get; set; } = new();
    /// <summary>Every ragdoll joint that still holds; one the scene has and this lacks is gone.</summary>
    public List<SavedJoint> Joints { get; set; } = new();
    /// <summary>Each of the player's weapons, in the scene's order: rounds loaded, then rounds carried.</summary>
    public List<int[]> Ammo { get; set; } = new();
    /// <summary>Where the player stood and looked; null when the scene had no player.</summary>
    public SavedPlayer? Player { get; set; }

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        MaxDepth = 8,
    };

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, Options);

    /// <summary>
    /// Reads a save strictly through the data folder's reader (regular files only, capped): a file of
    /// another version, a damaged one or one that names what this game lacks gives an
    /// <see cref="InvalidDataException"/> saying why, and nothing is changed.
    /// </summary>
    public static SceneSaveFile Read(string path, Func<string, bool> sceneExists, Func<string, bool> prefabExists)
    {
        byte[] bytes;
        try { bytes = DataFile.Read(path, MaxFileBytes); }
        catch (FileNotFoundException) { throw new InvalidDataException("the slot is empty"); }
        catch (InvalidDataException) when (Directory.Exists(path)) { throw new InvalidDataException("the slot is not a file"); }
        catch (InvalidDataException) { throw new InvalidDataException($"the file is not a save or is over {MaxFileBytes >> 20} MB"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new InvalidDataException("the file cannot be read: " + e.Message); }
        return Parse(bytes, sceneExists, prefabExists);
    }

    public static SceneSaveFile Parse(byte[] bytes, Func<string, bool> sceneExists, Func<string, bool> prefabExists)
    {
        SceneSaveFile? save;
        try
        {
            // The version first: a newer game's file is named as such, not as damaged.
            using (var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 }))
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("version", out var v) || !v.TryGetInt32(out var version))
                    throw new InvalidDataException("the file is damaged (no version)");
                if (version > CurrentVersion) throw new InvalidDataException($"the file is from a newer version of the game (save version {version}, this game reads {CurrentVersion})");
                if (version < CurrentVersion) throw new InvalidDataException($"the file is from an older version of the game (save version {version}, this game reads {CurrentVersion})");
            }
            save = JsonSerializer.Deserialize<SceneSaveFile>(bytes, Options);
        }
        catch (JsonException e) { throw new InvalidDataException("the file is damaged: " + e.Message, e); }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException)
        {
            throw new InvalidDataException("the file is damaged: " + e.Message, e);
        }
        if (save == null) throw new InvalidDataException("the file is damaged (empty)");
        if (save.FirstProblem(sceneExists, prefabExists) is { } problem) throw new InvalidDataException("the file is damaged: " + problem);
        return save;
    }

    /// <summary>The first field a load could not use, or null when every one is sound.</summary>
    private string? FirstProblem(Func<string, bool> sceneExists, Func<string, bool> prefabExists)
    {
        if (Slot is < 1 or > SaveSlots.Count) return $"slot {Slot} is not 1 to {SaveSlots.Count}";
        if (Name.Length > MaxNameLength || Name.Any(char.IsControl)) return "the name is too long or holds control characters";
        if (!sceneExists(Scene)) return $"scene '{Scene}' is not a sandbox scene of this game";
        if (!float.IsFinite(SceneTime) || SceneTime < 0) return "sceneTime is not a time";
        if (Objects is < 0 or > MaxEntries) return "objects is out of range";
        if (Gone.Count + LightsOff.Count + Spawned.Count + Bodies.Count + Joints.Count > MaxEntries) return "too many entries";
        foreach (var i in Gone) if (i < 0 || i >= Objects) return $"gone object {i} is not in the scene";
        foreach (var i in LightsOff) if (i < 0 || i >= Objects) return $"light {i} is not in the scene";
        for (var i = 0; i < Spawned.Count; i++)
        {
            var s = Spawned[i];
            if (s == null) return $"spawned[{i}] is null";
            if (!prefabExists(s.Prefab)) return $"spawned[{i}]: prefab '{s.Prefab}' is not in this game";
            if ((Vec(s.Position, 3) ?? Vec(s.Rotation, 4)) is { } bad) return $"spawned[{i}]: {bad}";
        }
        for (var i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            if (b == null) return $"bodies[{i}] is null";
            if (Key(b.Spawn, b.Object) is { } badKey) return $"bodies[{i}]: {badKey}";
            if ((Vec(b.Position, 3) ?? Vec(b.Rotation, 4) ?? Vec(b.Velocity, 3) ?? Vec(b.Spin, 3)) is { } bad) return $"bodies[{i}]: {bad}";
            if (new Quaternion(b.Rotation[0], b.Rotation[1], b.Rotation[2], b.Rotation[3]).LengthSquared() < 0.5f) return $"bodies[{i}]: rotation is not a rotation";
        }
        if (Player != null && (Vec(Player.Position, 3) ?? Vec(Player.Rotation, 4) ?? Vec(Player.View, 4)) is { } badPlayer) return $"player: {badPlayer}";
        for (var i = 0; i < Ammo.Count; i++)
        {
            if (Ammo[i] is not [>= 0 and <= MaxEntries, >= 0 and <= MaxEntries * 10]) return $"ammo[{i}] is not two counts of rounds";
        }
        for (var i = 0; i < Joints.Count; i++)
        {
            var j = Joints[i];
            if (j == null) return $"joints[{i}] is null";
            if ((Key(j.Spawn, j.Object) ?? Key(j.ToSpawn, j.ToObject)) is { } badKey) return $"joints[{i}]: {badKey}";
        }
        return null;
    }

    private string? Key(int spawn, int obj)
    {
        if (spawn < -1 || spawn >= Spawned.Count) return $"spawn {spawn} is not in the list";
        if (obj < 0 || (spawn < 0 && obj >= Objects) || obj > MaxEntries) return $"object {obj} is not in the scene";
        return null;
    }

    private static string? Vec(float[] v, int length)
    {
        if (v.Length != length) return $"a vector of {v.Length} numbers where {length} belong";
        foreach (var x in v) if (!float.IsFinite(x) || MathF.Abs(x) > 1e6f) return "a number out of range";
        return null;
    }
}

/// <summary>A thing spawned into the scene: its prefab and where its root was put.</summary>
public sealed class SavedSpawn
{
    public string Prefab { get; set; } = "";
    public float[] Position { get; set; } = [0, 0, 0];
    public float[] Rotation { get; set; } = [0, 0, 0, 1];
    /// <summary>Spawned through the spawn menu, so its Undo and Clear reach it again.</summary>
    public bool Menu { get; set; }
}

/// <summary>One body: whose it is (<see cref="Spawn"/> -1 for the scene's own), its pose and its velocity.</summary>
public sealed class SavedBody
{
    public int Spawn { get; set; } = -1;
    public int Object { get; set; }
    public float[] Position { get; set; } = [0, 0, 0];
    public float[] Rotation { get; set; } = [0, 0, 0, 1];
    public float[] Velocity { get; set; } = [0, 0, 0];
    /// <summary>Angular velocity, radians per second about world axes.</summary>
    public float[] Spin { get; set; } = [0, 0, 0];
    public bool Kinematic { get; set; }
}

/// <summary>The player's place and turn, and the view's turn below it.</summary>
public sealed class SavedPlayer
{
    public float[] Position { get; set; } = [0, 0, 0];
    public float[] Rotation { get; set; } = [0, 0, 0, 1];
    public float[] View { get; set; } = [0, 0, 0, 1];
}

/// <summary>A ragdoll joint, by the object it sits on and the body it holds.</summary>
public sealed class SavedJoint
{
    public int Spawn { get; set; } = -1;
    public int Object { get; set; }
    public int ToSpawn { get; set; } = -1;
    public int ToObject { get; set; }
}
