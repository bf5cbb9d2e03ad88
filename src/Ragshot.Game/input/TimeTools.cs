using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>How fast the sandbox's world runs.</summary>
public enum TimeMode { Normal, Half, Quarter, Frozen }

/// <summary>
/// Slow motion and freeze of a sandbox scene: "SlowMotion" cycles normal, half and quarter speed,
/// "Freeze" stops the world and starts it again at the speed it had. Only the world slows: the
/// walker asks <see cref="PlayerDelta"/> and keeps its own pace. Sounds pitch down with the world.
/// While any menu holds the scene the keys do nothing; when the last menu closes, the chosen speed comes back.
/// </summary>
public sealed class TimeTools : Behaviour
{
    public const string SlowButton = "SlowMotion";
    public const string FreezeButton = "Freeze";

    /// <summary>The HUD label that names the mode; hidden at normal speed. Set in the scene.</summary>
    public UiText? label;

    private TimeMode _slow = TimeMode.Normal;
    private bool _frozen;
    private bool _menuHeld, _scaleWasOurs;

    public TimeMode Mode => _frozen ? TimeMode.Frozen : _slow;

    public static float ScaleOf(TimeMode mode) => mode switch
    {
        TimeMode.Half => 0.5f,
        TimeMode.Quarter => 0.25f,
        TimeMode.Frozen => 0f,
        _ => 1f,
    };

    public static string LabelOf(TimeMode mode) => mode switch
    {
        TimeMode.Half => "SLOW \u00d7\u00bd",
        TimeMode.Quarter => "SLOW \u00d7\u00bc",
        TimeMode.Frozen => "FROZEN",
        _ => "",
    };

    /// <summary>Whether the world's clock is ours and the player walks on real time.</summary>
    public bool PlayerOnRealTime =>
        Mode != TimeMode.Normal && Time.TimeScale == ScaleOf(Mode) && !MenuHolds();

    /// <summary>Seconds of the player's own last frame: real time while slowed or frozen, else the world's.</summary>
    public float PlayerDelta => PlayerOnRealTime ? Time.UnscaledDeltaTime : Time.DeltaTime;

    protected override void OnStart() => Show();

    protected override void OnUpdate()
    {
        var held = MenuHolds();
        if (!held)
        {
            // A menu that leaves at normal speed (the alien panel's resume) must not undo the player's
            // choice; a speed someone else set (a game-over freeze) is left alone.
            if (_menuHeld && _scaleWasOurs && Mode != TimeMode.Normal && Time.TimeScale == 1f) Apply();
            _scaleWasOurs = Time.TimeScale == ScaleOf(Mode);
        }
        _menuHeld = held;
        var slow = Input.GetButtonDown(SlowButton);
        var freeze = Input.GetButtonDown(FreezeButton);
        if (!slow && !freeze) return;
        if (held) return;
        if (slow) CycleSlow();
        if (freeze) ToggleFreeze();
    }

    /// <summary>What "SlowMotion" does: normal, half, quarter and round again; it thaws a frozen world.</summary>
    public void CycleSlow()
    {
        _slow = _slow switch { TimeMode.Normal => TimeMode.Half, TimeMode.Half => TimeMode.Quarter, _ => TimeMode.Normal };
        _frozen = false;
        Apply();
    }

    /// <summary>What "Freeze" does: stops the world, or starts it again at the speed it had.</summary>
    public void ToggleFreeze()
    {
        _frozen = !_frozen;
        Apply();
    }

    private void Apply()
    {
        Time.TimeScale = ScaleOf(Mode);
        Engine.Service<AudioMixer>().PitchScale = ScaleOf(Mode);
        Show();
    }

    protected override void OnDestroy()
    {
        if (Mode == TimeMode.Normal) return;
        // The next scene starts at normal speed and pitch.
        Engine.Service<AudioMixer>().PitchScale = 1f;
        Time.TimeScale = 1f;
    }

    private void Show()
    {
        if (label == null) return;
        label.Text = Engine.T(LabelOf(Mode));
        label.Object.SetActive(Mode != TimeMode.Normal);
    }

    private bool MenuHolds() => SceneMenus.Held(this);
}
