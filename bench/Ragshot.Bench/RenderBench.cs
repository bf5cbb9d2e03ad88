/*
 * Times the engine's renderer against plain raylib drawing of a comparable picture, taking turns
 * in blocks of frames. Run opens the window and picks one of three paths: MeasureScene for a real
 * scene beside BareMix, CompareShadows for the renderer alone under three shadow settings, or
 * Measure for a built crowd beside BareLoop. The first two wrap the renderer in TimedRenderer, so
 * game logic stays out of their figure. BareLoop copies its data from the crowd scene once, then
 * computes the same turning through the shared Yaw method. GPU objects are released inside each
 * path, before Run closes the window.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ragshot.Game;
using Ragshot.Platform;
using Ragshot.Platform.Testing;
using Ragshot.Platform.Desktop;
using Raylib_cs;
using Color = Ragshot.Platform.Color;
using Material = Ragshot.Platform.Material;
using Mesh = Ragshot.Platform.Mesh;
using RlColor = Raylib_cs.Color;

namespace Ragshot.Bench;

/// <summary>
/// A real scene (the shooting range by default, `--scene NAME` for another) drawn through our
/// renderer while the game runs, beside a bare raylib loop drawing the same frame's mix (see
/// <see cref="BareMix"/>), in alternating blocks so both see the same machine state. Only the
/// renderer's own time counts as ours; the whole engine frame is printed beside it.
/// `--shadows low|high` picks the shadow detail (default: what the game picks for this renderer).
/// `--crowd`: the older mix, a hundred ragdolls' worth of boxes and capsules (1 100 parts) and 4 point lights.
/// </summary>
public static class RenderBench
{
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// Frames per turn. The frame counts of 50 and 300 make 2 and 12 full blocks for each side.
    /// </summary>
    private const int Block = 25;

    public static int Run(string[] args)
    {
        var frames = args.Contains("--short") ? 50 : 300;
        // A non-null result is the exit code for a window that could not be used; it returns
        // before the try, so CloseWindow is not reached.
        if (BenchWindow.Open("render", Width, Height) is { } exit) return exit;
        try
        {
            // The crowd path returns before the scene and shadow options are read, so they have no
            // effect on it.
            if (args.Contains("--crowd")) return Measure(frames);
            var scene = Option(args, "--scene") ?? "Scene02rangesoldiercrates";
            var software = GlInfo.IsSoftware(GlInfo.Renderer());
            // "off" still needs a quality value and takes High; the shadows themselves are
            // switched off by the last argument to MeasureScene. A missing or unknown value falls
            // to the default, Low under software rendering and High otherwise.
            ShadowQuality quality = Option(args, "--shadows") switch
            {
                "low" => ShadowQuality.Low,
                "high" or "off" => ShadowQuality.High,
                _ => software ? ShadowQuality.Low : ShadowQuality.High,
            };
            Console.WriteLine($"renderer: {GlInfo.Renderer()}, shadows {quality.ToString().ToLowerInvariant()}");
            // The comparison sets the shadow detail itself for each block, so the quality chosen
            // above is not passed on.
            if (Option(args, "--shadows") == "compare") return CompareShadows(scene, frames);
            return MeasureScene(scene, frames, quality, Option(args, "--shadows") != "off");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Runs the built crowd. The stopwatch here spans whole engine frames, the Turn updates
    /// included, unlike MeasureScene, which counts only the time inside Render.
    /// </summary>
    private static int Measure(int frames)
    {
        var clock = new ManualClock();
        using var engine = new Engine(new EngineOptions { Headless = false, Clock = clock, ScreenWidth = Width, ScreenHeight = Height });
        engine.BuildScene(BuildCrowd);
        var renderer = new SceneRenderer(engine);
        engine.Renderer = renderer;
        // Has to come after BuildScene, because the constructor reads the parts, lights and camera
        // out of the finished scene.
        using var bare = new BareLoop(engine.Scene);
        void Ours()
        {
            clock.Advance(1.0 / 60);
            engine.Frame();
        }

        // Both sides warm up together, which also keeps them at the same animation time: each
        // advances by 1/60 s a frame.
        for (var i = 0; i < 20; i++) { Ours(); bare.Frame(); }
        double ours = 0, raw = 0, collect = 0;
        var sw = new Stopwatch();
        for (var done = 0; done < frames; done += Block)
        {
            var n = Math.Min(Block, frames - done);
            sw.Restart();
            for (var i = 0; i < n; i++)
            {
                Ours();
                // Summed frame by frame and divided by the frame count at the end, giving a mean
                // that is part of the time in ours, not an addition to it.
                collect += renderer.CollectMs;
            }
            ours += sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (var i = 0; i < n; i++) bare.Frame();
            raw += sw.Elapsed.TotalMilliseconds;
        }
        var a = ours / frames;
        var b = raw / frames;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"parts: {bare.Parts}, point lights: 4, {Width}x{Height}, {frames} frames each"));
        Console.WriteLine(string.Create(inv, $"ours: {a:0.000} ms/frame ({renderer.DrawCalls} draw calls, scene walk and batching {collect / frames:0.000} ms)"));
        Console.WriteLine(string.Create(inv, $"bare: {b:0.000} ms/frame"));
        Console.WriteLine(string.Create(inv, $"render overhead ratio: {a / b:0.00} (ours {a:0.00} ms/frame, bare {b:0.00} ms/frame)"));
        renderer.Dispose();
        return 0;
    }

    /// <summary>
    /// Returns the argument after the name, or null when the name is absent or comes last: for
    /// "--scene X" it gives X.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>Times the renderer it wraps.</summary>
    private sealed class TimedRenderer(SceneRenderer inner) : IFrameRenderer
    {
        /// <summary>
        /// Running total in milliseconds over the Render calls; the caller sets it to zero at the
        /// start of each block.
        /// </summary>
        public double Ms;

        public void Render(Engine engine)
        {
            var t = Stopwatch.GetTimestamp();
            inner.Render(engine);
            Ms += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
    }

    /// <summary>The player looks slowly left and right, as in play, so the shadow map follows the view.</summary>
    private static void Look(HeadlessHost host, int frame) => host.Input.SetAxis("Mouse X", 0.15f * MathF.Sin(frame * 0.03f));

    /// <summary>Our renderer alone, the shadow detail switched block by block: what each costs under the same load.</summary>
    private static int CompareShadows(string name, int frames)
    {
        // The host supplies the scripted input that Look needs, while Headless = false makes its
        // engine draw to the open window.
        using var host = new HeadlessHost(GameBuild.CreateBuildList(), configure: o => o.Headless = false, width: Width, height: Height);
        var renderer = new SceneRenderer(host.Engine);
        var timed = new TimedRenderer(renderer);
        host.Engine.Renderer = timed;
        host.LoadScene(name);
        var frame = 0;
        // The counter carries on from here into the timed blocks, so the look sweep continues
        // without a jump.
        for (; frame < 60; frame++) { Look(host, frame); host.Frame(); }
        (string Name, ShadowQuality Q, bool On)[] modes = [("high", ShadowQuality.High, true), ("low", ShadowQuality.Low, true), ("off", ShadowQuality.Low, false)];
        var ms = new double[modes.Length];
        var draws = new int[modes.Length];
        var maps = new int[modes.Length];
        for (var done = 0; done < frames; done += Block)
        {
            // Each round gives each mode one block, so a slow spell of the machine is spread over
            // all three instead of falling on one.
            for (var m = 0; m < modes.Length; m++)
            {
                renderer.ShadowQuality = modes[m].Q;
                renderer.ShadowsEnabled = modes[m].On;
                Look(host, frame++);
                host.Frame(); // the switch remakes the map: not timed
                // Reset only after the untimed frame, so the cost of remaking the map stays out of
                // the mode's total. The map count on the next line starts here for the same
                // reason.
                timed.Ms = 0;
                var before = renderer.ShadowMapsDrawn;
                for (var i = 0; i < Block; i++) { Look(host, frame++); host.Frame(); }
                ms[m] += timed.Ms;
                maps[m] += renderer.ShadowMapsDrawn - before;
                // Overwritten each round: the printed figure is the draw calls of the mode's last
                // frame, not a sum or a mean.
                draws[m] = renderer.DrawCalls;
            }
        }
        // The loop above runs whole blocks only, so the divisor is the frame count rounded up to a
        // multiple of Block: 50 stays 50, and 60 would become 75.
        var n = (frames + Block - 1) / Block * Block;
        var inv = CultureInfo.InvariantCulture;
        for (var m = 0; m < modes.Length; m++)
        {
            Console.WriteLine(string.Create(inv, $"shadows {modes[m].Name}: {ms[m] / n:0.00} ms/frame rendering, {draws[m]} draw calls, {maps[m]} of {n} shadow maps drawn"));
        }
        renderer.Dispose();
        return 0;
    }

    /// <summary>
    /// Alternates blocks of the real game with blocks of BareMix. Three times are kept: whole for
    /// the full engine frames, render for the part inside Render, and raw for the bare loop. The
    /// overhead ratio is render against raw.
    /// </summary>
    private static int MeasureScene(string name, int frames, ShadowQuality quality, bool shadows)
    {
        using var host = new HeadlessHost(GameBuild.CreateBuildList(), configure: o => o.Headless = false, width: Width, height: Height);
        var renderer = new SceneRenderer(host.Engine) { ShadowQuality = quality, ShadowsEnabled = shadows };
        var timed = new TimedRenderer(renderer);
        host.Engine.Renderer = timed;
        host.LoadScene(name);
        var frame = 0;
        for (; frame < 60; frame++) { Look(host, frame); host.Frame(); }
        // Made after 60 frames have been played and drawn, so the scene and renderer it is given
        // are already running.
        using var bare = new BareMix(host.Engine, renderer);
        for (var i = 0; i < 10; i++) bare.Frame(true);
        // Read before the loop moves the view on, so this count belongs to the last warm-up frame,
        // the one drawn just before the bare mix was made.
        var oursDraws = renderer.DrawCalls;
        double render = 0, whole = 0, raw = 0, collect = 0;
        // Baseline that keeps the maps drawn during warm-up out of the printed count.
        var maps0 = renderer.ShadowMapsDrawn;
        var sw = new Stopwatch();
        var blocks = new List<(double Ours, double Bare)>();
        // The bare loop redraws its shadow map on the frames ours did (a still scene reuses it).
        var redrawn = new bool[Block];
        for (var done = 0; done < frames; done += Block)
        {
            var n = Math.Min(Block, frames - done);
            timed.Ms = 0;
            sw.Restart();
            for (var i = 0; i < n; i++)
            {
                var before = renderer.ShadowMapsDrawn;
                Look(host, frame++);
                host.Frame();
                // A change in the counter means this frame drew the shadow map. The flags are
                // indexed within the block and replayed in the same order below, so both sides pay
                // for the same number of redraws.
                redrawn[i] = renderer.ShadowMapsDrawn != before;
                collect += renderer.CollectMs;
            }
            whole += sw.Elapsed.TotalMilliseconds;
            render += timed.Ms;
            var ours = timed.Ms;
            sw.Restart();
            for (var i = 0; i < n; i++) bare.Frame(redrawn[i]);
            raw += sw.Elapsed.TotalMilliseconds;
            // Both times are divided by the block's own frame count, so a shorter last block would
            // still give a comparable ratio.
            blocks.Add((ours / n, sw.Elapsed.TotalMilliseconds / n));
        }
        var a = render / frames;
        var b = raw / frames;
        // Sorted so that the ends give the range and the middle index the median; with 12 blocks
        // that is index 6, the upper of the two middle values. The overall ratio below comes from
        // the totals instead, so slow blocks weigh more in it.
        var ratios = blocks.Select(x => x.Ours / x.Bare).Order().ToArray();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"{name}: {renderer.Instances} meshes, {Width}x{Height}, shadow map {renderer.ShadowSize}, {frames} frames each, {renderer.ShadowMapsDrawn - maps0} shadow maps drawn"));
        Console.WriteLine(string.Create(inv, $"ours: {a:0.000} ms/frame rendering ({oursDraws} draw calls, scene walk and batching {collect / frames:0.000} ms), whole engine frame {whole / frames:0.000} ms"));
        Console.WriteLine(string.Create(inv, $"bare: {b:0.000} ms/frame ({bare.DrawCalls} draw calls)"));
        Console.WriteLine(string.Create(inv, $"block ratios: {ratios[0]:0.00}-{ratios[^1]:0.00}, median {ratios[ratios.Length / 2]:0.00}"));
        Console.WriteLine(string.Create(inv, $"render overhead ratio: {a / b:0.00} (ours {a:0.00} ms/frame, bare {b:0.00} ms/frame)"));
        renderer.Dispose();
        return 0;
    }

    /// <summary>100 ragdolls in a 10 × 10 grid: each a torso, pelvis and head box and 8 limb capsules.</summary>
    private static void BuildCrowd(Scene scene)
    {
        var look = scene.System<RenderSettings>();
        look.ShadowDistance = 40;
        var cam = scene.CreateObject("Camera", new Vector3(0, 14, -18));
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.LookAt(new Vector3(0, 0, 2));
        cam.AddComponent<Camera>().FieldOfView = 60;
        var floor = scene.CreateObject("Floor");
        floor.Transform.LocalScale = new Vector3(4, 1, 4);
        floor.AddComponent<MeshRenderer>().Mesh = Mesh.Plane;
        var body = new Material(new Color(0.75f, 0.55f, 0.4f)) { Smoothness = 0.3f };
        var limbs = new Material(new Color(0.3f, 0.45f, 0.7f)) { Smoothness = 0.4f };
        for (var gx = 0; gx < 10; gx++)
        {
            for (var gz = 0; gz < 10; gz++)
            {
                // Spacing of 2.6 centred on the origin: grid index 0 lands at -11.7 and index 9 at
                // 11.7.
                var root = scene.CreateObject("Ragdoll", new Vector3((gx - 4.5f) * 2.6f, 0, (gz - 4.5f) * 2.6f));
                root.Transform.LocalEulerAngles = new Vector3(0, gx * 37 + gz * 11, 0);
                // Turn replaces the root's rotation on each update, so the starting yaw must be
                // stored here as well. BareLoop reads the same value: gx = 2 and gz = 3 give 2 *
                // 37 + 3 * 11 = 107 degrees.
                root.AddComponent<Turn>().BaseYaw = gx * 37 + gz * 11;
                void Part(Mesh mesh, Material mat, Vector3 pos, Vector3 scale, Vector3 euler)
                {
                    var o = scene.CreateObject("part", root.Transform);
                    o.Transform.LocalPosition = pos;
                    o.Transform.LocalScale = scale;
                    o.Transform.LocalEulerAngles = euler;
                    var r = o.AddComponent<MeshRenderer>();
                    r.Mesh = mesh;
                    r.Material = mat;
                }
                Part(Mesh.Box, body, new Vector3(0, 1.3f, 0), new Vector3(0.5f, 0.6f, 0.3f), Vector3.Zero);
                Part(Mesh.Box, body, new Vector3(0, 0.9f, 0), new Vector3(0.45f, 0.25f, 0.28f), Vector3.Zero);
                Part(Mesh.Box, body, new Vector3(0, 1.8f, 0), new Vector3(0.28f, 0.3f, 0.28f), Vector3.Zero);
                // The sign mirrors both the sideways offset and the tilt. Four capsules a side and
                // the three boxes make 11 parts, so 100 ragdolls have 1,100.
                foreach (var side in new[] { -1f, 1f })
                {
                    Part(Mesh.Capsule, limbs, new Vector3(0.36f * side, 1.35f, 0), new Vector3(0.14f, 0.2f, 0.14f), new Vector3(0, 0, 20 * side));
                    Part(Mesh.Capsule, limbs, new Vector3(0.44f * side, 0.95f, 0), new Vector3(0.12f, 0.2f, 0.12f), new Vector3(0, 0, 5 * side));
                    Part(Mesh.Capsule, limbs, new Vector3(0.13f * side, 0.6f, 0), new Vector3(0.17f, 0.22f, 0.17f), Vector3.Zero);
                    Part(Mesh.Capsule, limbs, new Vector3(0.13f * side, 0.2f, 0), new Vector3(0.14f, 0.2f, 0.14f), Vector3.Zero);
                }
            }
        }
        Vector3[] lamps = [new(-7, 2.5f, -7), new(7, 2.5f, -7), new(-7, 2.5f, 7), new(7, 2.5f, 7)];
        Color[] colours = [new(1, 0.7f, 0.4f), new(0.5f, 0.7f, 1), new(1, 0.5f, 0.5f), new(0.6f, 1, 0.6f)];
        // BareLoop reads exactly four lights and sizes its arrays for them; a change in the number
        // here must be made there too.
        for (var i = 0; i < 4; i++)
        {
            var l = scene.CreateObject("Lamp", lamps[i]).AddComponent<Light>();
            l.Color = colours[i];
            l.Intensity = 2;
            l.Range = 12;
        }
    }

    /// <summary>Keeps every ragdoll turning, so the shadow map and every instance change each frame as in play.</summary>
    private sealed class Turn : Behaviour
    {
        public float BaseYaw { get; set; }

        /// <summary>
        /// Set from the absolute time rather than added to each frame, so no error builds up and
        /// the bare loop can reach the same angle from its own frame count.
        /// </summary>
        protected override void OnUpdate() => Transform.LocalRotation = Yaw(BaseYaw, (float)Time.ScaledTime);
    }

    /// <summary>
    /// Turns 40 degrees a second from the base yaw: a base of 37 at 0.5 s gives 57. Turn and
    /// BareLoop both use it, which keeps the two pictures alike.
    /// </summary>
    internal static Quaternion Yaw(float baseYaw, float time) => MathUtil.FromEuler(0, baseYaw + time * 40f, 0);

    /// <summary>The same picture with nothing of ours but the shaders and meshes: fixed transform arrays, straight raylib calls.</summary>
    private sealed unsafe class BareLoop : IDisposable
    {
        /// <summary>
        /// Two programs from the same features: this one draws the single floor mesh, the next one
        /// the instanced boxes and capsules.
        /// </summary>
        private readonly LitShader _lit;
        private readonly LitShader _litInst;
        private readonly Raylib_cs.Material _depth = SceneRenderer.MakeDepthMaterial(false);
        private readonly Raylib_cs.Material _depthInst = SceneRenderer.MakeDepthMaterial(true);
        private readonly GpuMeshes _meshes;
        /// <summary>
        /// Transposed instance matrices, sized once by the constructor and rewritten in place each
        /// frame, so posing needs no new arrays.
        /// </summary>
        private readonly Matrix4x4[] _boxes;
        private readonly Matrix4x4[][] _capsules = new Matrix4x4[MeshData.Lods][];
        // Per instance: the part's pose relative to its ragdoll, the ragdoll's position and base yaw.
        private readonly List<(Matrix4x4 Local, Vector3 Root, float Yaw)> _boxParts = new();
        /// <summary>
        /// One list per level of detail, in the same order as the matching array in _capsules,
        /// since Pose writes part i to slot i.
        /// </summary>
        private readonly List<(Matrix4x4 Local, Vector3 Root, float Yaw)>[] _capParts = new List<(Matrix4x4, Vector3, float)>[MeshData.Lods];
        private int _frame;
        /// <summary>
        /// Already transposed, and not posed again, because the floor does not move.
        /// </summary>
        private readonly Matrix4x4 _floor;
        private readonly MaterialKey _boxMat;
        private readonly MaterialKey _capMat;
        private readonly MaterialKey _floorMat;
        private readonly RenderSettings _settings;
        private readonly Vector4[] _lightPos = new Vector4[4];
        private readonly Vector4[] _lightCol = new Vector4[4];
        private readonly Vector4[] _lightSpot = new Vector4[4];
        private readonly uint _fbo;
        private readonly uint _depthTex;
        private readonly SkyPainter _sky = new();
        private readonly Matrix4x4 _view;
        private readonly Matrix4x4 _proj;
        private readonly Matrix4x4 _lightView;
        private readonly Matrix4x4 _lightProj;
        private readonly Vector3 _camPos, _camFwd, _camRight, _camUp;
        private readonly float _tanHalf;

        /// <summary>
        /// Takes everything it needs from the scene once; later frames use only these copies. The
        /// scene must have a main camera and at least four lights, and the window must be open,
        /// since shaders and textures are created here.
        /// </summary>
        public BareLoop(Scene scene)
        {
            _meshes = new GpuMeshes(scene.Engine.Log);
            _settings = scene.System<RenderSettings>();
            var boxes = new List<Matrix4x4>();
            var caps = new List<Matrix4x4>[MeshData.Lods];
            for (var i = 0; i < caps.Length; i++) caps[i] = new List<Matrix4x4>();
            var cam = Camera.Main(scene)!;
            // Pixels covered by one unit at distance 1. With a height of 720 and a 60 degree field
            // of view this is 360 / tan 30°, about 623.5.
            var lodScale = Height * 0.5f / MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
            for (var i = 0; i < _capParts.Length; i++) _capParts[i] = new();
            foreach (var r in scene.FindComponents<MeshRenderer>())
            {
                var t = r.Transform;
                // With row vectors the leftmost matrix applies first: scale, then rotation, then
                // translation. This world matrix stays in use for the floor; for the other parts
                // Pose overwrites it on the first frame.
                var m = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
                var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
                var turn = t.Parent?.Object.GetComponent<Turn>();
                // A part without a parent gets the origin and no yaw. In the crowd scene that is
                // the floor, which is not added to a part list.
                var part = (local, t.Parent?.Position ?? Vector3.Zero, turn?.BaseYaw ?? 0);
                // Parts are told apart by their mesh, and anything that is neither plane nor box
                // counts as a capsule. Keeping only the last material key per shape works because
                // all boxes share one material and all capsules another.
                if (r.Mesh == Mesh.Plane) { _floor = Matrix4x4.Transpose(m); _floorMat = MaterialKey.Of(r.Material); }
                else if (r.Mesh == Mesh.Box) { boxes.Add(Matrix4x4.Transpose(m)); _boxParts.Add(part); _boxMat = MaterialKey.Of(r.Material); }
                else
                {
                    // The same level of detail the renderer picks: by size on screen.
                    var radius = new Vector3(0.5f * t.LossyScale.X, 1f * t.LossyScale.Y, 0.5f * t.LossyScale.Z).Length();
                    // Size on screen from the bounding radius and the camera distance. A limb
                    // scaled (0.14, 0.2, 0.14) has a radius of about 0.223, so at distance 20 it
                    // covers about 7 pixels and gets level 2. The level is fixed from here on,
                    // which holds because the camera and the ragdoll roots stay in place.
                    var px = radius * lodScale / Vector3.Distance(t.Position, cam.Transform.Position);
                    var lod = px > 60 ? 0 : px > 16 ? 1 : 2;
                    caps[lod].Add(Matrix4x4.Transpose(m));
                    _capParts[lod].Add(part);
                    _capMat = MaterialKey.Of(r.Material);
                }
            }
            _boxes = boxes.ToArray();
            // The program our renderer picks for these materials (all three share one).
            var features = LitShader.FeaturesFor(_boxMat, true, _settings.FogEnabled);
            _lit = new LitShader(false, features);
            _litInst = new LitShader(true, features);
            for (var i = 0; i < caps.Length; i++) _capsules[i] = caps[i].ToArray();
            var lights = scene.FindComponents<Light>();
            for (var i = 0; i < 4; i++)
            {
                var l = lights[i];
                // The range travels in the fourth component, beside the position.
                _lightPos[i] = new Vector4(l.Transform.Position, l.Range);
                _lightCol[i] = new Vector4(GlMath.Linear(l.Color) * l.Intensity, 1);
                _lightSpot[i] = new Vector4(0, 0, 1, -2);
            }
            _camPos = cam.Transform.Position;
            _camFwd = cam.Transform.Forward;
            _camRight = cam.Transform.Right;
            _camUp = cam.Transform.Up;
            _tanHalf = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
            var mirror = new Vector3(-1, 1, 1);
            // Mirrors X on the world, eye, target and up vector alike, because CreateLookAt is
            // right-handed. One mirror reverses the triangle winding on screen, so the colour pass
            // has to cull the opposite face from raylib's default.
            _view = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateLookAt(_camPos * mirror, (_camPos + _camFwd) * mirror, _camUp * mirror);
            _proj = GlMath.Perspective(cam.FieldOfView * MathUtil.Deg2Rad, Width / (float)Height, cam.NearClip, cam.FarClip);
            var sun = _settings.ResolveSun().Direction;
            // The shadow box is centred 16 units ahead of the camera and looked at from 80 units
            // back along the sun, the middle of its depth range of 0.5 to 160. It spans 48 by 48
            // units and is computed once, as the camera stands still.
            var center = _camPos + _camFwd * 16;
            _lightView = Matrix4x4.CreateLookAt(center - sun * 80, center, Vector3.UnitY);
            _lightProj = GlMath.Ortho(-24, 24, -24, 24, 0.5f, 160);
            // A framebuffer with only a depth texture, sized for High shadows. It is unbound again
            // afterwards so that later drawing reaches the window.
            _fbo = Rlgl.LoadFramebuffer();
            Rlgl.EnableFramebuffer(_fbo);
            _depthTex = Rlgl.LoadTextureDepth(ShadowDetail.For(ShadowQuality.High).MapSize, ShadowDetail.For(ShadowQuality.High).MapSize, false);
            Rlgl.FramebufferAttach(_fbo, _depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.DisableFramebuffer();
        }

        /// <summary>
        /// The floor is left out: 300 boxes and 800 capsules give 1,100.
        /// </summary>
        public int Parts => _boxes.Length + _capsules.Sum(c => c.Length);

        private void Pose(List<(Matrix4x4 Local, Vector3 Root, float Yaw)> parts, Matrix4x4[] into, float time)
        {
            for (var i = 0; i < parts.Count; i++)
            {
                var (local, root, yaw) = parts[i];
                // Part pose first, then the ragdoll's turn, then the move to its root, so a part
                // swings around the root and not around itself. The transpose puts the matrix in
                // the layout raylib expects.
                into[i] = Matrix4x4.Transpose(local * Matrix4x4.CreateFromQuaternion(Yaw(yaw, time)) * Matrix4x4.CreateTranslation(root));
            }
        }

        /// <summary>
        /// Poses the parts, draws the shadow map, then the lit picture that samples it, then the
        /// sky, and presents. The order matters: the lit pass reads the depth texture filled just
        /// before.
        /// </summary>
        public void Frame()
        {
            // The same turning as the scene's, computed straight into the instance arrays.
            var time = ++_frame / 60f;
            Pose(_boxParts, _boxes, time);
            for (var lod = 0; lod < MeshData.Lods; lod++) Pose(_capParts[lod], _capsules[lod], time);
            Raylib.BeginDrawing();
            var box = _meshes.Primitive(PrimitiveMesh.Box);
            var plane = _meshes.Primitive(PrimitiveMesh.Plane);

            // The shadow pass replaces both matrices, so the ones BeginDrawing set up are kept and
            // put back after it.
            var savedProj = Rlgl.GetMatrixProjection();
            var savedView = Rlgl.GetMatrixModelview();
            Rlgl.EnableFramebuffer(_fbo);
            Rlgl.Viewport(0, 0, ShadowDetail.For(ShadowQuality.High).MapSize, ShadowDetail.For(ShadowQuality.High).MapSize);
            Rlgl.ClearScreenBuffers();
            Rlgl.EnableDepthTest();
            Rlgl.SetMatrixProjection(GlMath.ToRl(_lightProj));
            Rlgl.SetMatrixModelView(GlMath.ToRl(_lightView));
            // Culls front faces. The light's view is not mirrored as the camera's is, so the same
            // setting keeps the opposite side of each shape here than in the colour pass.
            Rlgl.SetCullFace(0);
            Raylib.DrawMeshInstanced(box, _depthInst, _boxes, _boxes.Length);
            for (var lod = 0; lod < MeshData.Lods; lod++)
            {
                // A level can have no capsules at all, and then its draw call is skipped.
                if (_capsules[lod].Length > 0) Raylib.DrawMeshInstanced(_meshes.Primitive(PrimitiveMesh.Capsule, lod), _depthInst, _capsules[lod], _capsules[lod].Length);
            }
            Rlgl.SetCullFace(1);
            Rlgl.SetMatrixProjection(savedProj);
            Rlgl.SetMatrixModelView(savedView);
            Rlgl.DisableDepthTest();
            Rlgl.DisableFramebuffer();
            // The viewport still has the shadow map's size at this point; without this the picture
            // would be drawn at that size.
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.ClearBackground(RlColor.SkyBlue);

            // Called for the 3D state it sets up, such as depth testing. Its camera values do not
            // reach the picture, because both matrices are replaced right after.
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(GlMath.ToRl(_proj));
            Rlgl.SetMatrixModelView(GlMath.ToRl(_view));
            var sun = _settings.ResolveSun();
            var lightVP = _lightView * _lightProj;
            // Uniforms belong to a program, so the frame and light values must be set on both.
            foreach (var s in (ReadOnlySpan<LitShader>)[_lit, _litInst])
            {
                s.SetFrame(_camPos, sun.Direction, sun.Color * sun.Intensity, _settings, true, 1f / ShadowDetail.For(ShadowQuality.High).MapSize, lightVP, _depthTex);
                s.SetLights(4, _lightPos, _lightCol, _lightSpot);
            }
            Rlgl.SetCullFace(0);
            _lit.SetMaterial(_floorMat, true);
            Raylib.DrawMesh(plane, _lit.Material, _floor);
            _litInst.SetMaterial(_boxMat, true);
            Raylib.DrawMeshInstanced(box, _litInst.Material, _boxes, _boxes.Length);
            // Boxes and capsules share the instanced program, so the material has to change
            // between their draws.
            _litInst.SetMaterial(_capMat, true);
            for (var lod = 0; lod < MeshData.Lods; lod++)
            {
                if (_capsules[lod].Length > 0) Raylib.DrawMeshInstanced(_meshes.Primitive(PrimitiveMesh.Capsule, lod), _litInst.Material, _capsules[lod], _capsules[lod].Length);
            }
            // Flushes what raylib has batched before the state changes for the sky. The sky is
            // then drawn without culling and without writing depth, and both settings are restored
            // after it.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            _sky.Draw(_settings, sun.Direction, sun.Color, _camPos, _camFwd, _camRight, _camUp, _tanHalf, Width / (float)Height, 500f);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            // Back to culling back faces, raylib's default, which the next frame and other drawing
            // start from.
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        /// <summary>
        /// Needs the graphics context, so it must run before the window closes; the using in
        /// Measure sees to that. The two depth materials have no wrapper to dispose, so their
        /// shaders are unloaded directly.
        /// </summary>
        public void Dispose()
        {
            _lit.Dispose();
            _litInst.Dispose();
            _meshes.Dispose();
            _sky.Dispose();
            Raylib.UnloadShader(_depth.Shader);
            Raylib.UnloadShader(_depthInst.Shader);
            Rlgl.UnloadTexture(_depthTex);
            Rlgl.UnloadFramebuffer(_fbo);
        }
    }
}
