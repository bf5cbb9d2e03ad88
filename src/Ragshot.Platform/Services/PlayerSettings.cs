namespace Ragshot.Platform;

public enum WindowMode { windowed, borderless, fullscreen }

public enum QualityPreset { low, medium, high, custom }

/// <summary>What the display tab sets; the window's place is remembered between runs.</summary>
public sealed class DisplayOptions
{
    public const float RenderScaleMin = 0.5f, RenderScaleMax = 1f;
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 0];

    public WindowMode WindowMode { get; set; } = WindowMode.windowed;
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Window position; null lets the desktop place it.</summary>
    public int? X { get; set; }
    public int? Y { get; set; }
    [System.Text.Json.Serialization.JsonPropertyName("vsync")]
    public bool VSync { get; set; } = true;
    /// <summary>Frames per second at most; 0 leaves it to vsync.</summary>
    public int FrameCap { get; set; }
    /// <summary>Null until the first start with a window picks one from the renderer.</summary>
    public QualityPreset? Quality { get; set; }
    public bool Shadows { get; set; } = true;
    public bool Antialiasing { get; set; } = true;
    /// <summary>Share of the particles effects emit, 0.25..1.</summary>
    public float Particles { get; set; } = 1f;
    /// <summary>The scene is drawn at this share of the window's size and scaled up; the UI stays sharp.</summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>Sets every knob a preset covers.</summary>
    public void ApplyPreset(QualityPreset preset)
    {
        Quality = preset;
        switch (preset)
        {
            case QualityPreset.low: Shadows = false; Antialiasing = false; Particles = 0.5f; RenderScale = 0.5f; break;
            case QualityPreset.medium: Shadows = true; Antialiasing = false; Particles = 0.75f; RenderScale = 0.75f; break;
            case QualityPreset.high: Shadows = true; Antialiasing = true; Particles = 1f; RenderScale = 1f; break;
        }
    }
}

/// <summary>What the controls tab sets besides the look and walk speeds, which stay in the prefs.</summary>
public sealed class ControlOptions
{
    public const float FovMin = 60, FovMax = 110;

    /// <summary>"windows" (keyboard and mouse) or "mobileButton" (the on-screen layout).</summary>
    public string Scheme { get; set; } = "windows";
    public bool InvertY { get; set; }
    /// <summary>Vertical field of view of the player's camera, in degrees.</summary>
    public float FieldOfView { get; set; } = 60;
    public float PadDeadZone { get; set; } = 0.15f;
    /// <summary>Multiplies the right stick's turn speed.</summary>
    public float PadLookSpeed { get; set; } = 1f;
    public bool PadInvertY { get; set; }
    public InputBindings Bindings { get; set; } = InputBindings.Defaults();
}

public sealed class AudioOptions
{
    public float Effects { get; set; } = 1f;
    public float Interface { get; set; } = 1f;
    public float Ambience { get; set; } = 1f;
    public bool MuteOnFocusLoss { get; set; } = true;
}

public sealed class GameOptions
{
    public bool ShowFrameTimes { get; set; }
    public bool ShowControlsHint { get; set; } = true;
    public bool PauseOnFocusLoss { get; set; } = true;
}

/// <summary>The player's desktop settings: everything settings.json holds.</summary>
public sealed class PlayerSettings
{
    public DisplayOptions Display { get; set; } = new();
    public ControlOptions Controls { get; set; } = new();
    public AudioOptions Audio { get; set; } = new();
    public GameOptions Game { get; set; } = new();
    /// <summary>A language code ("en", "de", ...) or "auto" for the system's.</summary>
    public string Language { get; set; } = "auto";
}
