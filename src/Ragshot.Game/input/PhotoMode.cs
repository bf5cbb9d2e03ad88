using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Photo mode of a sandbox scene: "PhotoMode" (F10) freezes the world, hides the HUD and the
/// weapons and lets the camera fly free (the walk keys and the mouse; Space up, Ctrl down); F12
/// takes the picture as always. F10 or Escape again puts the camera back on the player and the
/// world back at the speed it had. It waits while a menu holds the scene, and holds the menus'
/// keys itself while on.
/// </summary>
public sealed class PhotoMode : Behaviour, ISceneMenu
{
    public const string ToggleButton = "PhotoMode";
    /// <summary>Metres per second of the flying camera.</summary>
    public const float FlySpeed = 4f;

    /// <summary>The player's walker and camera, and the roots hidden while on; set in the scene.</summary>
    public MSFPSControllerFree walker = null!;
    public SceneObject weapons = null!;
    public SceneObject gui = null!;

    private bool _on;
    private FreezeSnapshot _before;
    private Vector3 _cameraLocal;
    private Quaternion _cameraLocalRotation;
    private float _yaw, _pitch;

    public bool IsOpen => _on;
    public long ClosedOnFrame { get; private set; } = -1;

    protected override void OnUpdate()
    {
        if (_on)
        {
            if (Input.GetButtonDown(ToggleButton) || Input.GetButtonDown("Pause") || MenuKeys.Back(Input)) Close();
            else Fly();
        }
        else if (Input.GetButtonDown(ToggleButton) && !HeldByOtherMenu()) Open();
    }

    private bool HeldByOtherMenu() =>
        SceneMenus.OtherMenuOpen(Scene, Time.FrameCount)
        || Scene.FindComponent<Pause>() is { } p && (p.IsOpen || p.ClosedOnFrame == Time.FrameCount)
        || Scene.FindComponent<EscapePanel>() is { IsOpen: true };

    public void Open()
    {
        if (_on) return;
        _before = FreezeSnapshot.Take(this);
        _on = true;
        var cam = walker.cameraFPS.Transform;
        _cameraLocal = cam.LocalPosition;
        _cameraLocalRotation = cam.LocalRotation;
        var f = cam.Forward;
        _yaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        _pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        walker.Enabled = false;
        weapons.SetActive(false);
        gui.SetActive(false);
        if (walker.cameraFPS.GetComponent<CrosshairOverlay>() is { } crosshair) crosshair.Enabled = false;
        Time.TimeScale = 0;
    }

    public void Close()
    {
        if (!_on) return;
        _on = false;
        ClosedOnFrame = Time.FrameCount;
        var cam = walker.cameraFPS.Transform;
        cam.LocalPosition = _cameraLocal;
        cam.LocalRotation = _cameraLocalRotation;
        walker.Enabled = true;
        weapons.SetActive(true);
        _before.Restore(this, gui);
    }

    private void Fly()
    {
        var dt = Time.UnscaledDeltaTime;
        var look = walker.rotatespeed;
        _yaw += Input.GetAxis("Mouse X") * look;
        _pitch = Math.Clamp(_pitch + Input.GetAxis("Mouse Y") * look, -89f, 89f);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(-Vector3.UnitX, _pitch * MathUtil.Deg2Rad);
        var cam = walker.cameraFPS.Transform;
        cam.Rotation = rotation;
        var up = (Input.GetKey(Key.Space) ? 1f : 0f) - (Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl) ? 1f : 0f);
        var move = cam.Forward * Input.GetAxis("Vertical") + cam.Right * Input.GetAxis("Horizontal") + Vector3.UnitY * up;
        if (move.LengthSquared() > 1) move = Vector3.Normalize(move);
        cam.Position += move * FlySpeed * dt;
    }
}
