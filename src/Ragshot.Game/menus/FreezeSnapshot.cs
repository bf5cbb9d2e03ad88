using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// What a menu that freezes a running scene found when it opened (time scale, the two looks, the
/// crosshair, the blur, the cursor), so closing it puts back exactly that: a game-over freeze or
/// slow motion stays as it was.
/// </summary>
internal struct FreezeSnapshot
{
    private float _timeScale;
    private bool _playerLook, _cameraLook, _crosshair, _blur, _cursor, _taken;

    public static FreezeSnapshot Take(Behaviour b)
    {
        var player = b.FindWithTag(Tags.Player);
        var camera = b.FindWithTag(Tags.MainCamera);
        return new FreezeSnapshot
        {
            _taken = true,
            _timeScale = b.Time.TimeScale,
            _playerLook = player?.GetComponent<MouseLook>()?.Enabled ?? true,
            _cameraLook = camera?.GetComponent<MouseLook>()?.Enabled ?? true,
            _crosshair = camera?.GetComponent<CrosshairOverlay>()?.Enabled ?? true,
            _blur = camera?.GetComponent<BlurEffect>()?.Enabled ?? false,
            _cursor = b.Engine.CursorVisible,
        };
    }

    public readonly float TimeScale => _taken ? _timeScale : 1;

    public readonly void Restore(Behaviour b, SceneObject? gui)
    {
        if (!_taken) return;
        var player = b.FindWithTag(Tags.Player);
        var camera = b.FindWithTag(Tags.MainCamera);
        if (player?.GetComponent<MouseLook>() is { } pl) pl.Enabled = _playerLook;
        if (camera?.GetComponent<MouseLook>() is { } cl) cl.Enabled = _cameraLook;
        if (camera?.GetComponent<CrosshairOverlay>() is { } c) c.Enabled = _crosshair;
        if (camera?.GetComponent<BlurEffect>() is { } bl) bl.Enabled = _blur;
        gui?.SetActive(true);
        b.Engine.CursorVisible = _cursor;
        b.Time.TimeScale = _timeScale;
    }
}
