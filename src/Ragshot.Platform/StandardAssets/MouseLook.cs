namespace Ragshot.Platform;

public enum MouseLookAxes
{
    /// <summary>Turns about the vertical axis and pitches.</summary>
    MouseXAndY,
    /// <summary>Turns about the vertical axis only (the player's body).</summary>
    MouseX,
    /// <summary>Pitches only (the camera on the body).</summary>
    MouseY,
}

/// <summary>
/// Turns its object with the look axes: one on the player object set to
/// <see cref="MouseLookAxes.MouseX"/> yaws the body, one on its camera set to
/// <see cref="MouseLookAxes.MouseY"/> pitches the view, kept within <see cref="MinimumY"/>..<see cref="MaximumY"/>.
/// The single-axis looks touch the object only while their axis moves.
/// Axis values are multiplied by the sensitivity as they are (mouse axes are already per frame).
/// </summary>
public sealed class MouseLook : Behaviour
{
    private float _pitch;
    private float _yaw;

    public MouseLookAxes Axes { get; set; } = MouseLookAxes.MouseXAndY;
    /// <summary>Horizontal sensitivity: degrees per unit of the horizontal axis.</summary>
    public float SensitivityX { get; set; } = 15;
    /// <summary>Vertical sensitivity: degrees per unit of the vertical axis.</summary>
    public float SensitivityY { get; set; } = 15;
    /// <summary>Yaw limits in degrees (used only with both axes and when they span less than a full turn).</summary>
    public float MinimumX { get; set; } = -360;
    public float MaximumX { get; set; } = 360;
    /// <summary>Pitch limits in degrees, positive looking up.</summary>
    public float MinimumY { get; set; } = -60;
    public float MaximumY { get; set; } = 60;
    public string AxisX { get; set; } = "Mouse X";
    public string AxisY { get; set; } = "Mouse Y";

    /// <summary>The pitch it holds, in degrees, positive looking up.</summary>
    public float Pitch => _pitch;

    protected override void OnStart()
    {
        var e = Transform.LocalEulerAngles;
        _pitch = Math.Clamp(-Wrap180(e.X), MinimumY, MaximumY);
        _yaw = Wrap180(e.Y);
    }

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        switch (Axes)
        {
            case MouseLookAxes.MouseXAndY:
            {
                _yaw += Finite(input.GetAxis(AxisX)) * SensitivityX;
                if (MaximumX - MinimumX < 360) _yaw = Math.Clamp(_yaw, MinimumX, MaximumX);
                else _yaw = Wrap180(_yaw);
                _pitch = Math.Clamp(_pitch + Finite(input.GetAxis(AxisY)) * SensitivityY, MinimumY, MaximumY);
                Transform.LocalEulerAngles = new(-_pitch, _yaw, 0);
                break;
            }
            case MouseLookAxes.MouseX:
            {
                var turn = Finite(input.GetAxis(AxisX)) * SensitivityX;
                if (turn != 0) Transform.Rotate(new(0, turn, 0));
                break;
            }
            default:
            {
                // Like the yaw-only look: no input leaves the object alone, and input turns it from
                // where it is, so a pitch that something else set is kept.
                var turn = Finite(input.GetAxis(AxisY)) * SensitivityY;
                if (turn == 0) break;
                var e = Transform.LocalEulerAngles;
                _pitch = Math.Clamp(-Wrap180(e.X) + turn, MinimumY, MaximumY);
                Transform.LocalEulerAngles = new(-_pitch, e.Y, 0);
                break;
            }
        }
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0;

    private static float Wrap180(float deg)
    {
        deg = MathUtil.Wrap360(deg);
        return deg > 180 ? deg - 360 : deg;
    }
}
