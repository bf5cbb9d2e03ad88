using System.Numerics;

namespace Ragshot.Platform;

/// <summary>
/// The view the renderer draws: from the object's position along its forward axis, with its up.
/// The game tags the player's camera "MainCamera"; the renderer draws that one, or else the first
/// enabled camera with the highest <see cref="Depth"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }
    private float _fieldOfView = 60f;

    /// <summary>
    /// The player's own field of view for this camera (the settings'); while set, the view is drawn
    /// and picked with it, and <see cref="FieldOfView"/> stays what the game logic set.
    /// </summary>
    public float? PlayerFieldOfView
    {
        get => _playerFieldOfView;
        set => _playerFieldOfView = value is { } v && float.IsFinite(v) ? Math.Clamp(v, 1f, 179f) : null;
    }
    private float? _playerFieldOfView;

    /// <summary>The field of view the picture is drawn with.</summary>
    public float DrawnFieldOfView => _playerFieldOfView ?? _fieldOfView;

    public float NearClip
    {
        get => _near;
        set => _near = float.IsFinite(value) && value > 1e-4f ? value : 0.05f;
    }
    private float _near = 0.05f;

    public float FarClip
    {
        get => _far;
        set => _far = float.IsFinite(value) && value > _near ? value : 500f;
    }
    private float _far = 500f;

    /// <summary>Among several enabled cameras without a "MainCamera" tag, the highest depth draws.</summary>
    public float Depth { get; set; }

    /// <summary>The camera the renderer uses for a scene.</summary>
    public static Camera? Main(Scene scene)
    {
        var tagged = scene.FindWithTag(MainCameraTag)?.GetComponent<Camera>();
        if (tagged is { IsActiveAndEnabled: true }) return tagged;
        Camera? best = null;
        foreach (var c in scene.FindComponents<Camera>())
        {
            if (!c.IsActiveAndEnabled) continue;
            if (best == null || c.Depth > best.Depth) best = c;
        }
        return best;
    }

    private float Aspect => Engine.ScreenHeight > 0 ? Engine.ScreenWidth / (float)Engine.ScreenHeight : 16f / 9f;

    /// <summary>
    /// The ray from the camera through a screen point (pixels from the top-left). +x of the view is on
    /// the right of the screen, +y at the top.
    /// </summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var w = Math.Max(1, Engine.ScreenWidth);
        var h = Math.Max(1, Engine.ScreenHeight);
        var nx = screen.X / w * 2f - 1f;
        var ny = 1f - screen.Y / h * 2f;
        var t = MathF.Tan(DrawnFieldOfView * MathUtil.Deg2Rad * 0.5f);
        var rot = Transform.Rotation;
        var local = new Vector3(nx * t * Aspect, ny * t, 1f);
        return (Transform.Position, Vector3.Normalize(Vector3.Transform(local, rot)));
    }

    /// <summary>Screen pixels of a world point and its distance in front of the camera (negative: behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var t = MathF.Tan(DrawnFieldOfView * MathUtil.Deg2Rad * 0.5f);
        var z = local.Z;
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        var nx = local.X / (z * t * Aspect);
        var ny = local.Y / (z * t);
        return new Vector3((nx + 1f) * 0.5f * Engine.ScreenWidth, (1f - ny) * 0.5f * Engine.ScreenHeight, local.Z);
    }
}
