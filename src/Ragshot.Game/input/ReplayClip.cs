using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Where a clip's orbiting camera starts: the point it circles, its angles in degrees and its distance.</summary>
public readonly record struct ClipView(Vector3 Target, float Yaw, float Pitch, float Distance);

/// <summary>
/// One top-level object of a clip: its name, the prefab it was spawned from ("" when none) and
/// which of the scene's objects of that name and prefab it was, counting in creation order.
/// </summary>
public sealed record ClipRoot(string Name, string Template, int Ordinal);

/// <summary>One step of a body's path below its root: a child's name and which child of that name.</summary>
public readonly record struct ClipStep(string Name, int Ordinal);

/// <summary>One body's poses: its root, its path below it, and one pose per sample from <see cref="First"/> on.</summary>
public sealed class ClipBody
{
    public required int Root { get; init; }
    public required ClipStep[] Path { get; init; }
    public required int First { get; init; }
    public required Vector3[] Positions { get; init; }
    public required Quaternion[] Rotations { get; init; }
}

/// <summary>
/// A saved instant replay: the scene it was recorded in, which of its bodies moved and how, and
/// where the camera looked. Written as a small binary file (a magic, a version, the counts, then
/// the data), read strictly: any field out of bounds refuses the whole file, naming the field.
/// Playing it loads the scene, spawns again what was spawned, and poses the bodies from the file.
/// </summary>
public sealed class ReplayClip
{
    public const string FolderName = "clips";
    public const string Extension = ".ragclip";
    public const int CurrentVersion = 1;
    public const int MaxSamples = 20_000;
    public const int MaxBodies = ReplayRecorder.DefaultMaxBodies;
    /// <summary>A full recording of the most bodies at the default step is about 57 MB.</summary>
    public const long MaxFileBytes = 128L << 20;
    private const int MaxNameBytes = 256;
    private const int MaxDepth = 64;
    private const int PoseBytes = 28;
    private static ReadOnlySpan<byte> Magic => "RAGCLIP\n"u8;

    public required string Scene { get; init; }
    public required ClipView View { get; init; }
    /// <summary>Seconds of each sample from the clip's start, never decreasing.</summary>
    public required double[] Times { get; init; }
    public required IReadOnlyList<ClipRoot> Roots { get; init; }
    public required IReadOnlyList<ClipBody> Bodies { get; init; }

    public double Length => Times.Length == 0 ? 0 : Times[^1] - Times[0];

    // ---- from a running scene ----

    /// <summary>What the recorder holds now of the bodies still in the scene, with the camera's view.</summary>
    public static ReplayClip Capture(ReplayRecorder rec, Scene scene, ClipView view)
    {
        var times = rec.CopyTimes();
        var start = times.Length > 0 ? times[0] : 0;
        for (var i = 0; i < times.Length; i++) times[i] -= start;

        // Roots in the scene's creation order, so the scene's own objects come before what was spawned.
        var order = new Dictionary<SceneObject, int>();
        for (var i = 0; i < scene.Roots.Count; i++) order[scene.Roots[i]] = i;
        var tracks = rec.Tracks.Where(t => t.Body is { IsDestroyed: false } b && !b.Object.IsDestroyed).ToList();
        var tops = tracks.Select(t => Top(t.Body!.Object)).Distinct().OrderBy(o => order.GetValueOrDefault(o, int.MaxValue)).ToList();
        var roots = new List<ClipRoot>();
        var rootIndex = new Dictionary<SceneObject, int>();
        foreach (var top in tops)
        {
            var template = PrefabName(top);
            var ordinal = 0;
            foreach (var other in scene.Roots)
            {
                if (other == top) break;
                if (IsTop(other) && other.Name == top.Name && PrefabName(other) == template) ordinal++;
            }
            rootIndex[top] = roots.Count;
            roots.Add(new ClipRoot(top.Name, template, ordinal));
        }

        var bodies = new List<ClipBody>();
        var positions = new List<Vector3>();
        var rotations = new List<Quaternion>();
        foreach (var t in tracks)
        {
            positions.Clear();
            rotations.Clear();
            rec.CopyPoses(t, out var first, positions, rotations);
            if (positions.Count == 0) continue;
            var obj = t.Body!.Object;
            bodies.Add(new ClipBody
            {
                Root = rootIndex[Top(obj)],
                Path = PathOf(obj),
                First = (int)(first - rec.Oldest),
                Positions = [.. positions],
                Rotations = [.. rotations],
            });
        }
        return new ReplayClip { Scene = scene.Name, View = view, Times = times, Roots = roots, Bodies = bodies };
    }

    private static bool IsTop(SceneObject o) => o.Transform.Parent == null && !o.IsDestroyed;

    private static SceneObject Top(SceneObject o)
    {
        while (o.Transform.Parent is { } p) o = p.Object;
        return o;
    }

    /// <summary>The registered prefab the object was spawned from, or "" (a scene's own object, an unregistered template).</summary>
    private static string PrefabName(SceneObject o) =>
        o.Origin is { } t && Prefabs.TryGet(t.Name, out var registered) && registered == t ? t.Name : "";

    private static ClipStep[] PathOf(SceneObject obj)
    {
        var steps = new List<ClipStep>();
        for (var o = obj; o.Transform.Parent is { } parent; o = parent.Object)
        {
            var ordinal = 0;
            foreach (var sibling in parent.Children)
            {
                if (sibling == o.Transform) break;
                if (sibling.Object.Name == o.Name) ordinal++;
            }
            steps.Add(new ClipStep(o.Name, ordinal));
        }
        steps.Reverse();
        return [.. steps];
    }

    // ---- into a freshly loaded scene ----

    /// <summary>
    /// Finds each recorded body in the scene (spawning again, by prefab name, what the scene does
    /// not hold, hiding what moves there but was not recorded) and returns a recording of their
    /// poses; <paramref name="missing"/> counts the bodies it could not find.
    /// </summary>
    public ReplayRecorder Apply(Scene scene, out int missing)
    {
        var found = new SceneObject?[Roots.Count];
        for (var i = 0; i < Roots.Count; i++)
        {
            var r = Roots[i];
            var seen = 0;
            foreach (var o in scene.Roots)
            {
                if (!IsTop(o) || o.Name != r.Name || PrefabName(o) != r.Template) continue;
                if (seen++ == r.Ordinal) { found[i] = o; break; }
            }
        }
        for (var i = 0; i < Roots.Count; i++)
        {
            if (found[i] != null || Roots[i].Template.Length == 0 || !Prefabs.TryGet(Roots[i].Template, out var template)) continue;
            found[i] = scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        }

        var rec = new ReplayRecorder(Times, Bodies.Count);
        missing = 0;
        foreach (var b in Bodies)
        {
            var body = found[b.Root] is { } root ? Follow(root, b.Path)?.GetComponent<PhysicsBody>() : null;
            if (body == null || !rec.AddTrack(body, b.First, b.Positions, b.Rotations)) missing++;
        }

        // A thing of the scene's own that moves but is not in the recording was gone by then (a
        // broken block, say): it would stand there untouched, so it is put out of sight.
        var kept = new HashSet<SceneObject>(found.OfType<SceneObject>());
        foreach (var o in scene.Roots.ToList())
        {
            if (IsTop(o) && o.ActiveSelf && !kept.Contains(o) && o.GetComponentsInChildren<PhysicsBody>().Any(b => b.IsInSimulation && !b.IsKinematic)) o.SetActive(false);
        }
        return rec;
    }

    private static SceneObject? Follow(SceneObject root, ClipStep[] path)
    {
        var o = root;
        foreach (var step in path)
        {
            SceneObject? next = null;
            var seen = 0;
            foreach (var child in o.Transform.Children)
            {
                if (child.Object.Name != step.Name) continue;
                if (seen++ == step.Ordinal) { next = child.Object; break; }
            }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    // ---- the file ----

    /// <summary>
    /// Writes the clip as the next numbered file of the data folder's clips folder
    /// (clips/clip-0001.ragclip, clip-0002 ...), by the atomic writer; returns its path.
    /// </summary>
    public string Save(string dataDir)
    {
        var folder = Path.Combine(dataDir, FolderName);
        DataFolder.Ensure(folder);
        AtomicFile.RemoveStaleTemporariesIn(folder);
        // What playing it would hold, as reading checks it: a clip saved here always plays.
        var held = (long)Times.Length * Bodies.Count * PoseBytes;
        if (held > MaxFileBytes) throw new InvalidDataException($"the clip would take {held >> 20} MB, over the {MaxFileBytes >> 20} MB a clip may hold");
        var bytes = ToBytes();
        if (bytes.LongLength > MaxFileBytes) throw new InvalidDataException($"the clip would take {bytes.LongLength >> 20} MB, over the {MaxFileBytes >> 20} MB a clip may hold");
        var path = Path.Combine(folder, FileName(NextNumber(folder)));
        AtomicFile.WriteAllBytes(path, bytes);
        return path;
    }

    public static string FileName(int number) => "clip-" + number.ToString("D4", CultureInfo.InvariantCulture) + Extension;

    private static int NextNumber(string folder)
    {
        var highest = 0;
        foreach (var file in Directory.EnumerateFileSystemEntries(folder, "clip-*" + Extension))
        {
            var digits = Path.GetFileNameWithoutExtension(file)["clip-".Length..];
            if (digits.All(char.IsAsciiDigit) && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) highest = Math.Max(highest, n);
        }
        return highest + 1;
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(CurrentVersion);
            w.Write(Times.Length);
            w.Write(Roots.Count);
            w.Write(Bodies.Count);
            Write(w, View.Target);
            w.Write(View.Yaw);
            w.Write(View.Pitch);
            w.Write(View.Distance);
            WriteName(w, Scene);
            foreach (var t in Times) w.Write(t);
            foreach (var r in Roots)
            {
                WriteName(w, r.Name);
                WriteName(w, r.Template);
                w.Write(r.Ordinal);
            }
            foreach (var b in Bodies)
            {
                w.Write(b.Root);
                w.Write((ushort)b.Path.Length);
                foreach (var s in b.Path)
                {
                    WriteName(w, s.Name);
                    w.Write(s.Ordinal);
                }
                w.Write(b.First);
                w.Write(b.Positions.Length);
                for (var i = 0; i < b.Positions.Length; i++)
                {
                    Write(w, b.Positions[i]);
                    var q = b.Rotations[i];
                    w.Write(q.X); w.Write(q.Y); w.Write(q.Z); w.Write(q.W);
                }
            }
        }
        return ms.ToArray();
    }

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X); w.Write(v.Y); w.Write(v.Z);
    }

    private static void WriteName(BinaryWriter w, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name);
        // A name longer than a clip may hold is cut at a character boundary, never refused at save.
        var n = Math.Min(bytes.Length, MaxNameBytes);
        while (n > 0 && n < bytes.Length && (bytes[n] & 0xC0) == 0x80) n--;
        w.Write((ushort)n);
        w.Write(bytes, 0, n);
    }

    /// <summary>
    /// Reads a clip file: a regular file of at most <see cref="MaxFileBytes"/>. Throws
    /// <see cref="InvalidDataException"/> naming the first bad field, or the file's own problem.
    /// </summary>
    public static ReplayClip Load(string path)
    {
        byte[] bytes;
        try { bytes = DataFile.Read(path, MaxFileBytes); }
        catch (FileNotFoundException) { throw new InvalidDataException($"{path} does not exist"); }
        catch (DirectoryNotFoundException) { throw new InvalidDataException($"{path} does not exist"); }
        return Parse(bytes, path);
    }

    public static ReplayClip Parse(byte[] bytes, string path)
    {
        var r = new Reader(bytes, path);
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) throw new InvalidDataException($"{path} is not a Ragshot clip");
        r.Skip(Magic.Length);
        var version = r.Int("version");
        if (version != CurrentVersion) throw new InvalidDataException($"{path} is a clip of version {version}; this build reads {CurrentVersion}");
        var samples = r.Count("sample count", MaxSamples);
        if (samples < 2) throw r.Bad("sample count", $"{samples} is too few to play (2 at least)");
        var rootCount = r.Count("root count", MaxBodies);
        var bodyCount = r.Count("body count", MaxBodies);
        // Playing holds every body's poses for every sample: a small file must not claim gigabytes of them.
        if ((long)samples * bodyCount * PoseBytes > MaxFileBytes)
            throw r.Bad("body count", $"{bodyCount} over {samples} samples would take {(long)samples * bodyCount * PoseBytes >> 20} MB, over the {MaxFileBytes >> 20} MB a clip may hold");
        // Each sample, root and body takes at least this much of the file: a claim beyond it is refused before anything is allocated.
        r.Claims("sample count", samples, 8);
        r.Claims("body count", bodyCount, 14);
        var target = r.Vector("view target");
        var yaw = r.Finite("view yaw");
        var pitch = r.Finite("view pitch");
        var distance = r.Finite("view distance");
        if (distance is <= 0 or > 1000) throw r.Bad("view distance", $"{distance.ToString(CultureInfo.InvariantCulture)} is not a distance a camera can orbit at");
        var scene = r.Name("scene");
        if (scene.Length == 0) throw r.Bad("scene", "is empty");

        var times = new double[samples];
        for (var i = 0; i < samples; i++)
        {
            var field = $"times[{i}]";
            times[i] = r.Double(field);
            if (!double.IsFinite(times[i])) throw r.Bad(field, "is not a finite number");
            if (i > 0 && times[i] < times[i - 1]) throw r.Bad(field, "goes back in time");
        }
        var roots = new ClipRoot[rootCount];
        for (var i = 0; i < rootCount; i++)
        {
            roots[i] = new ClipRoot(r.Name($"roots[{i}].name"), r.Name($"roots[{i}].template"), r.Count($"roots[{i}].ordinal", int.MaxValue));
        }
        var bodies = new ClipBody[bodyCount];
        for (var i = 0; i < bodyCount; i++)
        {
            var field = $"bodies[{i}]";
            var root = r.Int(field + ".root");
            if (root < 0 || root >= rootCount) throw r.Bad(field + ".root", $"{root} is not one of the {rootCount} roots");
            var depth = r.UShort(field + ".path");
            if (depth > MaxDepth) throw r.Bad(field + ".path", $"is {depth} steps deep, over {MaxDepth}");
            var steps = new ClipStep[depth];
            for (var s = 0; s < depth; s++) steps[s] = new ClipStep(r.Name($"{field}.path[{s}]"), r.Count($"{field}.path[{s}].ordinal", int.MaxValue));
            var first = r.Count(field + ".first", MaxSamples);
            var count = r.Count(field + ".poses", MaxSamples);
            if (count == 0 || (long)first + count > samples) throw r.Bad(field + ".poses", $"samples {first} to {(long)first + count - 1} are not within the clip's {samples}");
            r.Claims(field + ".poses", count, PoseBytes);
            var positions = new Vector3[count];
            var rotations = new Quaternion[count];
            for (var p = 0; p < count; p++)
            {
                var pose = $"{field}.poses[{p}]";
                positions[p] = r.Vector(pose);
                var q = new Quaternion(r.Finite(pose), r.Finite(pose), r.Finite(pose), r.Finite(pose));
                var length = q.Length();
                if (length is < 0.5f or > 2f) throw r.Bad(pose, "is no rotation");
                rotations[p] = Quaternion.Normalize(q);
            }
            bodies[i] = new ClipBody { Root = root, Path = steps, First = first, Positions = positions, Rotations = rotations };
        }
        if (r.Remaining > 0) throw new InvalidDataException($"{path} has {r.Remaining} bytes after its last body");
        return new ReplayClip { Scene = scene, View = new ClipView(target, yaw, pitch, distance), Times = times, Roots = roots, Bodies = bodies };
    }

    /// <summary>Reads little-endian fields in order; running out names the field it was reading.</summary>
    private sealed class Reader(byte[] bytes, string path)
    {
        private static readonly UTF8Encoding StrictUtf8 = new(false, true);
        private int _at;

        public long Remaining => bytes.Length - _at;

        public InvalidDataException Bad(string field, string problem) => new($"{path}: {field} {problem}");

        public void Skip(int n) => _at += n;

        private ReadOnlySpan<byte> Take(string field, int n)
        {
            if (Remaining < n) throw Bad(field, "is cut short (the file ends inside it)");
            var span = bytes.AsSpan(_at, n);
            _at += n;
            return span;
        }

        public int Int(string field) => BinaryPrimitives.ReadInt32LittleEndian(Take(field, 4));
        public ushort UShort(string field) => BinaryPrimitives.ReadUInt16LittleEndian(Take(field, 2));
        public double Double(string field) => BinaryPrimitives.ReadDoubleLittleEndian(Take(field, 8));

        public float Finite(string field)
        {
            var v = BinaryPrimitives.ReadSingleLittleEndian(Take(field, 4));
            if (!float.IsFinite(v)) throw Bad(field, "is not a finite number");
            return v;
        }

        public Vector3 Vector(string field) => new(Finite(field), Finite(field), Finite(field));

        public int Count(string field, int max)
        {
            var n = Int(field);
            if (n < 0 || n > max) throw Bad(field, $"{n} is outside 0..{max}");
            return n;
        }

        /// <summary>Refuses a count whose items could not fit in what is left of the file.</summary>
        public void Claims(string field, int count, int bytesEach)
        {
            if ((long)count * bytesEach > Remaining) throw Bad(field, $"{count} claims more than the file holds");
        }

        public string Name(string field)
        {
            var n = UShort(field);
            if (n > MaxNameBytes) throw Bad(field, $"is {n} bytes long, over {MaxNameBytes}");
            try { return StrictUtf8.GetString(Take(field, n)); }
            catch (DecoderFallbackException) { throw Bad(field, "is not UTF-8 text"); }
        }
    }
}
