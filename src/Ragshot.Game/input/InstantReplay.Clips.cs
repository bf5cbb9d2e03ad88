using Ragshot.Platform;

namespace Ragshot.Game;

// Saving what the replay plays as a clip file, and playing a saved clip.
public sealed partial class InstantReplay
{
    public const string SaveClipButton = "SaveClip";
    public const string SaveClipText = "Save clip";
    /// <summary>Real seconds a notice stays on the panel.</summary>
    public const float NoticeSeconds = 4f;

    private ReplayClip? _clip, _pendingClip;
    private float _noticeLeft;
    // Which opening of the replay the last clip came from.
    private int _openings, _savedOnOpening = -1;
    private MenuLook? _look;
    private readonly GuiStyle _noticeStyle = new()
    {
        Normal = new GuiStyleState { Background = new Color(0.02f, 0.03f, 0.06f, 0.6f), TextColor = new Color(1f, 0.85f, 0.45f) },
        FontSize = 20, Alignment = TextAnchor.MiddleCenter, CornerRadius = 8,
    };

    /// <summary>The panel's save button, with the key that does the same as bound when the replay opened.</summary>
    public string SaveClipLabel { get; private set; } = SaveClipText;

    private void NameSaveKey()
    {
        var keys = BindingEditor.Current(Input.Bindings, SaveClipButton, pad: false);
        SaveClipLabel = keys.Count > 0 ? $"{Engine.T(SaveClipText)}  [{Engine.Name(keys[0].ToString())}]" : Engine.T(SaveClipText);
    }

    /// <summary>What the last save said ("Clip saved to …" or why not); empty once it has faded.</summary>
    public string Notice { get; private set; } = "";
    /// <summary>The file the last save wrote, or null.</summary>
    public string? LastClipPath { get; private set; }
    /// <summary>The clip being played, or null for the scene's own replay.</summary>
    public ReplayClip? Clip => _clip;
    /// <summary>Bodies of the clip the scene did not hold.</summary>
    public int ClipMissing { get; private set; }

    /// <summary>Whether the scene of that name has an instant replay: every sandbox scene and the creature sandbox.</summary>
    public static bool IsInScene(string sceneName) =>
        sceneName == GameBuild.CreatureSandboxScene || SandboxScenes.Rows.Any(r => r.Name == sceneName);

    /// <summary>Plays a saved clip of this scene from its next frame, when every object has started, until the player leaves for the main menu.</summary>
    public void PlayClip(ReplayClip clip) => _pendingClip = clip;

    private bool StartPendingClip()
    {
        if (_pendingClip == null) return false;
        var clip = _pendingClip;
        _pendingClip = null;
        if (_open) Close();
        _recorder = clip.Apply(Scene, out var missing);
        ClipMissing = missing;
        _clip = clip;
        if (missing > 0) Engine.Log.Warning($"clip: {missing} of its {clip.Bodies.Count} bodies are not in {Scene.Name}; they are left out");
        Open();
        return true;
    }

    /// <summary>Writes what the replay holds to the next numbered clip file of the data folder and says where.</summary>
    public void SaveClip()
    {
        if (!_open || _clip != null) return;
        _noticeLeft = NoticeSeconds;
        // The same replay twice would be the same file twice.
        if (LastClipPath != null && _savedOnOpening == _openings)
        {
            Notice = Engine.T("Clip already saved to {0}", LastClipPath);
            return;
        }
        var dataDir = Engine.DataDir;
        if (Engine.Prefs.SavingOff || dataDir == null)
        {
            Notice = Engine.T("Clip not saved: saving is off") + (Engine.Prefs.SavingOffReason is { } why ? " (" + why + ")" : "");
            return;
        }
        try
        {
            var clip = ReplayClip.Capture(Recorder, Scene, new ClipView(_target, _yaw, _pitch, _distance));
            LastClipPath = clip.Save(dataDir);
            _savedOnOpening = _openings;
            Notice = Engine.T("Clip saved to {0}", LastClipPath);
            Engine.Log.Info($"clip: saved {clip.Bodies.Count} bodies, {clip.Length:0.0} s, to {LastClipPath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Notice = Engine.T("Clip not saved: {0}", e.Message);
            Engine.Log.Warning("clip: not saved: " + e.Message);
        }
    }

    private void CountDownNotice()
    {
        if (_noticeLeft <= 0) return;
        _noticeLeft -= Time.UnscaledDeltaTime;
        if (_noticeLeft <= 0) Notice = "";
    }

    private void DrawClipControls(float mid)
    {
        if (_clip == null)
        {
            _look ??= MenuLook.Create();
            if (Gui.Button(new Rect(mid + 236, 20, 190, 50), SaveClipLabel, _look.SmallButton)) SaveClip();
        }
        if (Notice.Length > 0) Gui.Label(new Rect(mid - 460, 80, 920, 36), Notice, _noticeStyle);
    }
}
