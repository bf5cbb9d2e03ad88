using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The built-in player: attract mode, and the driver of soak and speed runs. It plays through the
/// same input layer as a person (look axes, the fire shortcut, the reload and spawn buttons, the
/// drag pointer), deciding from what is on screen. It draws from a random stream of its own so a
/// recording of its input replays without it.
/// </summary>
public sealed partial class AutoPlayer : IInputSource
{
    /// <summary>Degrees a second at most, about what a person does with a mouse.</summary>
    public const float MaxTurnSpeed = 220f;
    public const float FireReach = 78f;
    /// <summary>Seconds of one side step while the target is hidden; the first is half as long, so it sways about the start.</summary>
    private const float StrafeLeg = 2f;
    private const float StrafeSpeed = 0.6f;
    /// <summary>The finger that works the look stick of the touch layout.</summary>
    private const int LookTouchId = 9001;
    private const int MoveTouchId = 9002;

    private readonly SeededRandom _random;
    private readonly IInputSource? _inner;
    private readonly List<SceneObject> _heads = new();
    private readonly List<EnemyHealth> _enemies = new();
    private SceneObject? _target;
    private Vector2 _aimJitter;
    private float _onTargetFor;
    private float _nextSpawnAt = 2f;
    private float _nextDragAt = 25f;
    private float _dragUntil;
    private float _retargetAt;
    private float _time;
    private float _rescanAt;
    private int _livingEnemies;
    private bool _targetInView = true;
    private float _viewCheckAt;
    private float _strafe = 1f;
    private float _strafeLeft = StrafeLeg / 2;
    private SceneObject? _camera;
    private MSFPSControllerFree? _walker;
    private SnaiperRifle? _rifle;
    private bool _reloadHeld;
    private bool _spawnHeld;
    private bool _lookTouchHeld;
    private bool _lookTouchWasHeld;
    private bool _moveTouchHeld;
    private bool _moveTouchWasHeld;
    private Scene? _scene;

    public AutoPlayer(ulong seed, IInputSource? inner = null)
    {
        _random = new SeededRandom(seed ^ 0xA070_91A7_E5EDUL);
        _inner = inner;
    }

    /// <summary>The virtual button whose control spawns a creature to hunt.</summary>
    public string SpawnButton { get; set; } = "Spawn";
    public float SpawnInterval { get; set; } = 12f;
    public float DragInterval { get; set; } = 30f;

    public int Shots { get; private set; }
    public int Spawns { get; private set; }
    public int Drags { get; private set; }
    public int Reloads { get; private set; }

    public void Sample(RawInput into, Engine engine)
    {
        if (_inner != null) _inner.Sample(into, engine);
        else { into.MouseDelta = Vector2.Zero; into.Scroll = 0; into.Text.Clear(); }
        into.VirtualButtons.Clear();
        into.VirtualAxes.Clear();
        into.MouseButtons[(int)MouseButton.Right] = false;
        // The finger stays down only while the look stick is worked this frame.
        into.Touches.Remove(LookTouchId);
        into.Touches.Remove(MoveTouchId);
        _lookTouchWasHeld = _lookTouchHeld;
        _lookTouchHeld = false;
        _moveTouchWasHeld = _moveTouchHeld;
        _moveTouchHeld = false;

        var scene = engine.Scene;
        if (scene != _scene)
        {
            _scene = scene;
            _target = null;
            _time = 0;
            _nextSpawnAt = 2f;
            _nextDragAt = DragInterval * 0.8f;
            _dragUntil = 0;
            _rescanAt = 0;
            _viewCheckAt = 0;
            _strafe = 1f;
            _strafeLeft = StrafeLeg / 2;
            ResetRestart();
        }
        // An advertisement is watched to its end; the reward offer is answered before anything else.
        if (engine.IsHeld || AnswerOffer(into, scene, engine.Time.UnscaledDeltaTime)) return;
        // Working a menu to start the scene again: the menu freezes it, so this comes before the clock.
        if (_restarting) { WorkRestartMenu(into, scene, engine, engine.Time.UnscaledDeltaTime); return; }
        // Decisions follow the real clock, as a person's would; frozen scenes (pause) make it idle.
        var dt = engine.Time.UnscaledDeltaTime;
        if (engine.Time.TimeScale <= 0 || dt <= 0) return;
        _time += dt;

        // Looking round the scene once a second is enough, and keeps the frame cheap.
        if (_time >= _rescanAt)
        {
            _camera = scene.FindWithTag(Tags.MainCamera);
            _walker = scene.FindComponent<MSFPSControllerFree>();
            _rifle = scene.FindComponent<SnaiperRifle>();
            _livingEnemies = CollectEnemies(scene);
            _inLevel = IsLevel(scene);
            _rescanAt = _time + 1f;
        }
        var camera = _camera;
        var walker = _walker;
        var rifle = _rifle;
        if (camera == null || camera.IsDestroyed) return;

        if (PressOnce(into, "Reload", ref _reloadHeld, rifle != null && rifle.curAmmo <= 0 && rifle.inventoryAmmo > 0 && rifle.svumode == 0)) Reloads++;
        if (RestartWhenEmpty(into, scene, rifle)) return;

        var livingEnemies = _livingEnemies;
        var wantSpawn = livingEnemies == 0 && _time >= _nextSpawnAt;
        if (PressOnce(into, wantSpawn && !_spawnHeld ? SpawnControl(scene) : SpawnButton, ref _spawnHeld, wantSpawn))
        {
            Spawns++;
            _nextSpawnAt = _time + SpawnInterval * _random.Range(0.8f, 1.3f);
        }

        if (_target == null || !_target.ActiveInHierarchy || _target.IsDestroyed || _target.Tag != Tags.Head || _time >= _retargetAt)
        {
            var next = _inLevel ? ChooseThreat(scene, camera.Transform.Position) : ChooseTarget(scene, camera.Transform.Position);
            _retargetAt = _time + (_inLevel ? LevelRetarget : 3f);
            if (next != _target || !_inLevel)
            {
                _target = next;
                _aimJitter = new Vector2(_random.Range(-0.4f, 0.4f), _random.Range(-0.4f, 0.4f)) * (_inLevel ? 0.15f : 1f);
                _onTargetFor = 0;
                _viewCheckAt = 0;
            }
        }
        if (_target == null) return;
        if (_time >= _viewCheckAt)
        {
            _targetInView = InView(scene, camera.Transform.Position, _target);
            _viewCheckAt = _time + 0.5f;
        }

        var dragging = _time < _dragUntil;
        var headPoint = _inLevel ? HeadCentre(_target) : _target.Transform.Position;
        var aimPoint = _inLevel ? Lead(_target, headPoint, dt) : headPoint;
        if (dragging) aimPoint += new Vector3(0, -0.6f, 0) + camera.Transform.Right * MathF.Sin(_time * 2f) * 1.5f;
        var toTarget = aimPoint - camera.Transform.Position;
        var distance = toTarget.Length();
        if (distance < 1e-3f) return;

        // Where the look is headed: the walker's own yaw and pitch, as a hand knows where it moved the mouse.
        var reference = walker?.Transform ?? camera.Transform.Parent ?? camera.Transform;
        var local = reference.InverseTransformDirection(toTarget / distance);
        var wantYaw = MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg + _aimJitter.X;
        var wantPitch = MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * MathUtil.Rad2Deg + _aimJitter.Y;
        float haveYaw, havePitch;
        if (walker != null) { haveYaw = walker.rotationX; havePitch = walker.rotationY; }
        else
        {
            var f = reference.InverseTransformDirection(camera.Transform.Forward);
            haveYaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
            havePitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        }
        var yawError = MathUtil.DeltaAngle(haveYaw, wantYaw);
        var pitchError = wantPitch - havePitch;
        var speed = walker?.rotatespeed is > 0 and var s ? s : 5f;
        var maxStep = MaxTurnSpeed * dt;
        // A smooth approach: most of the error each frame, never faster than a hand.
        var stepYaw = Math.Clamp(yawError * 0.35f, -maxStep, maxStep);
        var stepPitch = Math.Clamp(pitchError * 0.35f, -maxStep, maxStep);
        var turn = new Vector2(stepYaw, stepPitch) / speed;
        // With the touch layout the walker reads its sticks, so fingers work them.
        var touchLayout = walker?.sceneControllerMS?.controlScheme == ControlScheme.mobileButton;
        var lookStick = walker?.joystickRotateFPS;
        if (touchLayout && lookStick != null && lookStick.IsActiveAndEnabled)
        {
            WorkStick(into, lookStick, turn, LookTouchId, _lookTouchWasHeld, ref _lookTouchHeld);
        }
        else
        {
            into.VirtualAxes["Mouse X"] = turn.X;
            into.VirtualAxes["Mouse Y"] = turn.Y;
        }

        // Walk closer when the target is out of reach; step from side to side while something hides it.
        var move = Vector2.Zero;
        if (distance > FireReach * 0.8f) move.Y = 1f;
        if (!_targetInView && !dragging)
        {
            _strafeLeft -= dt;
            if (_strafeLeft <= 0) { _strafe = -_strafe; _strafeLeft = StrafeLeg; }
            move.X = _strafe * StrafeSpeed;
        }
        if (_inLevel) move = KeepAway(camera.Transform.Position, reference);
        var moveStick = walker?.joystickMoveFPS;
        if (touchLayout && moveStick != null && moveStick.IsActiveAndEnabled)
        {
            if (move != Vector2.Zero) WorkStick(into, moveStick, move, MoveTouchId, _moveTouchWasHeld, ref _moveTouchHeld);
        }
        else
        {
            if (move.Y != 0) into.VirtualAxes["Vertical"] = move.Y;
            if (move.X != 0) into.VirtualAxes["Horizontal"] = move.X;
        }

        var actualError = MathUtil.Angle(camera.Transform.Forward, _inLevel ? headPoint - camera.Transform.Position : toTarget);
        var onTarget = actualError < (_inLevel ? HeadAngle(distance) : 0.8f + 30f / MathF.Max(distance, 1f) * 0.05f);
        _onTargetFor = onTarget ? _onTargetFor + dt : 0;

        if (dragging)
        {
            into.MouseButtons[(int)MouseButton.Right] = true;
            return;
        }
        if (_time >= _nextDragAt && onTarget && livingEnemies == 0)
        {
            _dragUntil = _time + _random.Range(1.2f, 2.5f);
            _nextDragAt = _time + DragInterval * _random.Range(0.8f, 1.3f);
            Drags++;
            into.MouseButtons[(int)MouseButton.Right] = true;
            return;
        }

        // A short reaction before the trigger, then hold it while on target.
        if (_onTargetFor > 0.2f && distance <= FireReach && (rifle == null || rifle.curAmmo > 0))
        {
            into.VirtualButtons.Add("Fire1");
            Shots++;
            if (_random.Value < 0.02f) _aimJitter = new Vector2(_random.Range(-0.4f, 0.4f), _random.Range(-0.4f, 0.4f)) * (_inLevel ? 0.15f : 1f);
        }
    }

    /// <summary>
    /// Holds a finger on the stick, off its centre by the deflection wanted. The first frame only
    /// presses; the finger then moves at least far enough for the stick to count it as a drag.
    /// </summary>
    private static void WorkStick(RawInput into, JoystickFree1 stick, Vector2 deflection, int touchId, bool wasHeld, ref bool held)
    {
        var rect = stick.rectTransform.ScreenRect;
        held = true;
        if (!wasHeld)
        {
            into.Touches[touchId] = rect.Center;
            return;
        }
        if (deflection.LengthSquared() > 1) deflection = Vector2.Normalize(deflection);
        // Screen pixels for full deflection; screen y grows downwards, the stick's upwards.
        var offset = new Vector2(deflection.X, -deflection.Y) * (rect.Width * stick.sensitivity);
        if (!stick.IsDragging && offset.Length() < 8f) offset = offset.LengthSquared() > 1e-6f ? Vector2.Normalize(offset) * 8f : new Vector2(8f, 0);
        into.Touches[touchId] = rect.Center + offset;
    }

    /// <summary>True on the frame it presses the button.</summary>
    private static bool PressOnce(RawInput into, string button, ref bool held, bool want)
    {
        // A press lasts one frame, then the button is let go for at least one frame.
        if (held) { held = false; return false; }
        if (!want) return false;
        into.VirtualButtons.Add(button);
        held = true;
        return true;
    }

    private int CollectEnemies(Scene scene)
    {
        _enemies.Clear();
        scene.FindComponents(_enemies);
        _enemies.RemoveAll(static e => e.isdead || e.currentHealth <= 0);
        return _enemies.Count;
    }

    /// <summary>
    /// A head in plain view first (a hidden one only soaks up shots in whatever covers it), a living
    /// enemy's before others (they count), else the nearest.
    /// </summary>
    private SceneObject? ChooseTarget(Scene scene, Vector3 from)
    {
        _heads.Clear();
        scene.FindAllWithTag(Tags.Head, _heads);
        SceneObject? best = null;
        var bestScore = float.MaxValue;
        foreach (var head in _heads)
        {
            var enemy = head.GetComponentInParent<EnemyHealth>();
            var living = enemy != null && !enemy.isdead && enemy.currentHealth > 0;
            var score = Vector3.Distance(from, head.Transform.Position) - (living ? 1000f : 0f) - (InView(scene, from, head) ? 2000f : 0f);
            if (score < bestScore) { bestScore = score; best = head; }
        }
        return best;
    }

    /// <summary>Whether a shot from the view at the head's centre would reach the head first.</summary>
    private static bool InView(Scene scene, Vector3 from, SceneObject head)
    {
        // At the middle of the head: its bone sits at the neck, where the chest can get in the way.
        var to = HeadCentre(head) - from;
        var distance = to.Length();
        if (distance < 1e-3f || distance > FireReach) return false;
        return scene.Physics().Raycast(from, to / distance, distance + 0.5f, out var hit) && hit.Collider.Object == head;
    }
}
