using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Instant replay of a sandbox scene: records the last ten seconds of every dynamic body and, on
/// "InstantReplay", holds physics and plays them back from an orbiting camera the mouse turns. The
/// wheel sets the speed (¼ to 2×), the left and right arrows scrub. "InstantReplay" or "Pause"
/// ends it: every body is back where it was when the replay began, with its velocity, and play
/// goes on from there. Nothing is simulated while it plays: physics is held and only the bodies'
/// transforms are set to recorded poses, so their state in the simulation waits untouched.
/// "SaveClip" (or the panel's button) writes what it plays to a clip file; a clip played back
/// (<see cref="PlayClip"/>) shows the same way, and its way out is the main menu.
/// </summary>
public sealed partial class InstantReplay : Behaviour, ISceneMenu
{
    public const string ReplayButton = "InstantReplay";
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f];
    private static readonly string[] SpeedLabels = ["\u00bc", "\u00bd", "1", "2"];
    private const int NormalSpeed = 2;
    /// <summary>Seconds of recording an arrow key moves through per second held.</summary>
    public const float ScrubRate = 3f;
    private const float MinPitch = -10f, MaxPitch = 80f;
    /// <summary>Far targets would swing the camera out of the room.</summary>
    private const float MaxDistance = 12f;
    public const string Hint = "drag or stick turn   wheel speed   \u2190 \u2192 scrub   C save clip   V or Esc back to play";
    public const string ClipHint = "drag or stick turn   wheel speed   \u2190 \u2192 scrub   Esc main menu";
    /// <summary>Degrees the view turns per pixel the mouse drags.</summary>
    private const float DragDegrees = 0.3f;

    /// <summary>Hidden while the replay plays. Set in the scene.</summary>
    public SceneObject? gui;
    public SceneObject? weapons;
    public DragRigidbody? drag;
    /// <summary>Stopped while the replay plays: it would turn its own view with the mouse that orbits.</summary>
    public Behaviour? walker;

    private struct Driven
    {
        public ReplayRecorder.Track Track;
        public PhysicsBody Body;
        public int Depth;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    private ReplayRecorder? _recorder;
    private readonly List<Driven> _driven = new();
    private int _lastStep = -1;
    private bool _open;
    private FreezeSnapshot _snapshot;
    private Transform? _camera;
    private Vector3 _cameraLocalPos;
    private Quaternion _cameraLocalRot;
    private Vector3 _target;
    private float _yaw, _pitch, _distance;
    private int _speed = NormalSpeed;
    private double _playhead;
    private readonly TextBuffer _label = new();
    private readonly GuiStyle _labelStyle = new()
    {
        Normal = new GuiStyleState { Background = new Color(0.02f, 0.03f, 0.06f, 0.55f), TextColor = new Color(0.55f, 0.85f, 1f) },
        FontSize = 30, Alignment = TextAnchor.MiddleCenter, CornerRadius = 10,
    };
    private readonly GuiStyle _hintStyle = new()
    {
        Normal = new GuiStyleState { TextColor = new Color(1f, 1f, 1f, 0.7f) },
        FontSize = 18, Alignment = TextAnchor.MiddleCenter,
    };
    private int _labelSpeed = -1, _labelTenths = -1;
    private SystemLanguage _labelLanguage;

    public ReplayRecorder Recorder => _recorder ??= new ReplayRecorder(Time.FixedDeltaTime);
    public bool IsOpen => _open;
    public long ClosedOnFrame { get; private set; } = -1;
    public float Speed => Speeds[_speed];
    /// <summary>Seconds into the recording the playback shows.</summary>
    public double Position => _playhead - Recorder.OldestTime;
    public double Length => Recorder.NewestTime - Recorder.OldestTime;
    /// <summary>The point the replay's camera circles.</summary>
    public Vector3 OrbitTarget => _target;
    /// <summary>How far out the camera circles when nothing is in the way.</summary>
    public float OrbitDistance => _distance;
    /// <summary>What the HUD shows while it plays ("REPLAY ×1   3.4 / 10.0 s").</summary>
    public string Label => _label.ToString();

    /// <summary>Adds the replay to a sandbox scene (once, however many rigs ask); its key goes into the bindings if a settings file lacks it.</summary>
    public static InstantReplay Attach(Scene s, SandboxRig rig)
    {
        if (s.FindComponent<InstantReplay>() is { } already) return already;
        s.Engine.Input.Bindings.Buttons.TryAdd(ReplayButton, new ButtonBinding { Keys = { Key.V }, Gamepad = { GamepadButton.LeftStick } });
        s.Engine.Input.Bindings.Buttons.TryAdd(SaveClipButton, new ButtonBinding { Keys = { Key.C } });
        var r = s.CreateObject("instant replay").AddComponent<InstantReplay>();
        r.gui = rig.Hud;
        r.weapons = rig.Rig.Weapons;
        r.drag = rig.Rig.Drag;
        r.walker = rig.Rig.Walker;
        return r;
    }

    protected override void OnUpdate()
    {
        if (StartPendingClip()) return;
        if (_clip != null)
        {
            if (Input.GetButtonDown(ReplayButton) || Input.GetButtonDown("Pause") || MenuKeys.Back(Input)) MenuActions.ToMainMenu(Engine);
            else SpeedFromWheel();
            return;
        }
        if (Input.GetButtonDown(ReplayButton))
        {
            if (_open) Close();
            else if (!SceneMenus.Held(this)) Open();
            return;
        }
        if (!_open) return;
        if (Input.GetButtonDown("Pause") || MenuKeys.Back(Input)) { Close(); return; }
        if (Input.GetButtonDown(SaveClipButton)) SaveClip();
        SpeedFromWheel();
    }

    private void SpeedFromWheel()
    {
        var wheel = Input.Scroll;
        if (wheel > 0) _speed = Math.Min(_speed + 1, Speeds.Length - 1);
        else if (wheel < 0) _speed = Math.Max(_speed - 1, 0);
    }

    protected override void OnLateUpdate()
    {
        if (!_open)
        {
            var physics = Scene.Physics();
            if (physics.StepCount == _lastStep) return;
            _lastStep = physics.StepCount;
            Recorder.Record(physics.Bodies, Time.FixedTime);
            return;
        }
        Advance(Time.UnscaledDeltaTime);
        Show();
        Orbit();
        CountDownNotice();
    }

    protected override void OnGui()
    {
        if (!_open) return;
        var mid = Gui.ScreenWidth / 2f;
        Gui.Label(new Rect(mid - 220, 20, 440, 50), _label, _labelStyle);
        Gui.Label(new Rect(mid - 450, Gui.ScreenHeight - 44, 900, 30), Engine.T(_clip != null ? ClipHint : Hint), _hintStyle);
        DrawClipControls(mid);
    }

    protected override void OnDestroy()
    {
        // Leaving the scene mid-replay: the next one starts at the speed the world had.
        if (_open) Time.TimeScale = _snapshot.TimeScale;
    }

    /// <summary>Starts playing the recording from its oldest sample; with under two samples there is nothing to show.</summary>
    public void Open()
    {
        var rec = Recorder;
        if (_open || rec.SampleCount < 2) return;
        _open = true;
        _openings++;
        NameSaveKey();
        _snapshot = FreezeSnapshot.Take(this);
        Time.TimeScale = 0;

        _driven.Clear();
        foreach (var t in rec.Tracks)
        {
            var b = t.Body!;
            // A clip drives whatever it found; a live replay what the simulation holds, animated bones included.
            if (b.IsDestroyed || _clip == null && !b.IsInSimulation) continue;
            _driven.Add(new Driven
            {
                Track = t, Body = b, Depth = Depth(b.Transform),
                Position = b.Transform.LocalPosition, Rotation = b.Transform.LocalRotation,
            });
        }
        // Parents before children, so setting a child's world pose is never undone by its parent's.
        _driven.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        foreach (var d in _driven) d.Body.ShowsTransform = true;

        Hold(true);
        StartOrbit();
        _speed = NormalSpeed;
        _playhead = rec.OldestTime;
        Show();
        Orbit();
    }

    /// <summary>Ends the replay: bodies back to the pose and velocity they had when it began, the view and the speed as they were.</summary>
    public void Close()
    {
        if (!_open) return;
        _open = false;
        ClosedOnFrame = Time.FrameCount;
        // Local poses to the bit: a world pose set back through a parent would round.
        foreach (var d in _driven) { d.Body.Transform.LocalPosition = d.Position; d.Body.Transform.LocalRotation = d.Rotation; }
        foreach (var d in _driven) d.Body.ShowsTransform = false;
        _driven.Clear();
        if (_camera != null) { _camera.LocalPosition = _cameraLocalPos; _camera.LocalRotation = _cameraLocalRot; }
        Hold(false);
        _snapshot.Restore(this, gui);
    }

    private void Advance(float realDt)
    {
        var rec = Recorder;
        var scrub = (Input.GetKey(Key.Right) ? 1 : 0) - (Input.GetKey(Key.Left) ? 1 : 0);
        if (scrub != 0)
        {
            _playhead = Math.Clamp(_playhead + scrub * ScrubRate * realDt, rec.OldestTime, rec.NewestTime);
        }
        else
        {
            _playhead += Speed * realDt;
            // Plays round until the player ends it.
            if (_playhead > rec.NewestTime) _playhead = rec.OldestTime;
        }
        rec.Locate(_playhead, out var sample, out var frac);
        foreach (var d in _driven)
        {
            rec.Pose(d.Track, sample, frac, out var p, out var r);
            d.Body.Transform.SetPositionAndRotation(p, r);
        }
    }

    private void Hold(bool held)
    {
        gui?.SetActive(!held);
        weapons?.SetActive(!held);
        if (drag != null) drag.Enabled = !held;
        if (walker != null) walker.Enabled = !held;
        var player = FindWithTag(Tags.Player);
        var camera = FindWithTag(Tags.MainCamera);
        if (!held) return;
        // The cursor is free for the panel's button; dragging turns the view.
        Engine.CursorVisible = true;
        if (player?.GetComponent<MouseLook>() is { } pl) pl.Enabled = false;
        if (camera?.GetComponent<MouseLook>() is { } cl) cl.Enabled = false;
        if (camera?.GetComponent<CrosshairOverlay>() is { } c) c.Enabled = false;
    }

    /// <summary>The orbit starts where the player's view is, round the point it looks at.</summary>
    private void StartOrbit()
    {
        _camera = FindWithTag(Tags.MainCamera)?.Transform;
        if (_camera == null) return;
        _cameraLocalPos = _camera.LocalPosition;
        _cameraLocalRot = _camera.LocalRotation;
        if (_clip != null)
        {
            (_target, _yaw, _pitch, _distance) = (_clip.View.Target, _clip.View.Yaw, Math.Clamp(_clip.View.Pitch, MinPitch, MaxPitch), Math.Min(_clip.View.Distance, MaxDistance));
            return;
        }
        var from = _camera.Position;
        var dir = _camera.Forward;
        _distance = Scene.Physics().Raycast(from, dir, MaxDistance, out var hit) ? Math.Max(hit.Distance, 2f) : MaxDistance;
        // Off the surface looked at, towards the viewer: a point on a wall would let the view circle out through it.
        _distance = Math.Max(_distance - SurfaceLift, 1f);
        _target = from + dir * _distance;
        var offset = from - _target;
        _yaw = MathF.Atan2(offset.X, offset.Z) * (180f / MathF.PI);
        _pitch = Math.Clamp(MathF.Asin(Math.Clamp(offset.Y / _distance, -1f, 1f)) * (180f / MathF.PI), MinPitch, MaxPitch);
    }

    private void Orbit()
    {
        if (_camera == null) return;
        var look = _camera.Object.GetComponent<MouseLook>();
        var drag = Engine.CursorVisible && (Input.GetMouseButton(MouseButton.Left) || Input.GetMouseButton(MouseButton.Right)) ? Input.MouseDelta * DragDegrees : Vector2.Zero;
        _yaw += Input.GetAxis("Mouse X") * (look?.SensitivityX ?? 15f) + drag.X;
        _pitch = Math.Clamp(_pitch - Input.GetAxis("Mouse Y") * (look?.SensitivityY ?? 15f) + drag.Y, MinPitch, MaxPitch);
        var yaw = _yaw * (MathF.PI / 180f);
        var pitch = _pitch * (MathF.PI / 180f);
        var dir = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        _camera.Position = _target + dir * ClearDistance(dir);
        _camera.LookAt(_target);
    }

    /// <summary>Metres from the point to a wall's near side would put the view just short of it.</summary>
    private const float WallMargin = 0.25f;

    /// <summary>
    /// How far out the camera may go along <paramref name="dir"/>: the orbit's distance, or short of
    /// the first wall, ceiling or fixed thing in the way, so the view never sits inside a room's
    /// wall. Bodies are no walls: they stand where the simulation has them, not where the replay
    /// shows them.
    /// </summary>
    private float ClearDistance(Vector3 dir)
    {
        var physics = Scene.Physics();
        var from = _target;
        var travelled = 0f;
        for (var i = 0; i < 8 && travelled < _distance; i++)
        {
            if (!physics.Raycast(from, dir, _distance - travelled, out var hit, hitTriggers: false)) break;
            // The surface the point itself lies on is no wall in the way.
            var wall = travelled + hit.Distance;
            if (hit.Body == null && wall > WallMargin) return Math.Max(wall * 0.5f, wall - WallMargin);
            // Through the body (or off the point's own surface) and on.
            var step = hit.Distance + 0.05f;
            from += dir * step;
            travelled += step;
        }
        return _distance;
    }

    /// <summary>Metres the circled point stands off the surface the player looked at.</summary>
    private const float SurfaceLift = 0.5f;

    private void Show()
    {
        var tenths = (int)Math.Round(Position * 10);
        if (tenths == _labelTenths && _speed == _labelSpeed && Engine.Language == _labelLanguage) return;
        _labelTenths = tenths;
        _labelSpeed = _speed;
        _labelLanguage = Engine.Language;
        _label.Clear().Pattern(Engine.T(_clip != null ? "CLIP ×{0}   {1:0.0} / {2:0.0} s" : "REPLAY ×{0}   {1:0.0} / {2:0.0} s"), SpeedLabels[_speed], tenths / 10.0, Length);
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }
}
