using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Swings the menu camera slowly to and fro about a point, so a still set feels alive.</summary>
public sealed class OrbitCamera : Behaviour
{
    public Vector3 focus;
    public float distance = 4f;
    public float height = 1.4f;
    /// <summary>Half the swing, in degrees either side of straight on.</summary>
    public float swing = 14f;
    public float period = 24f;
    public float yaw;

    protected override void OnLateUpdate()
    {
        // Real time: the swing goes on while a menu has frozen the scene.
        var a = (yaw + swing * MathF.Sin((float)(Time.RealTime * 2 * Math.PI / period))) * MathUtil.Deg2Rad;
        var at = focus + new Vector3(MathF.Sin(a) * distance, height, -MathF.Cos(a) * distance);
        Transform.Position = at;
        Transform.Rotation = MathUtil.LookRotation(focus + new Vector3(0, height * 0.45f, 0) - at, Vector3.UnitY);
    }
}

/// <summary>
/// Keeps a loose ragdoll tumbling for the title screen: every few seconds the old one goes and a new
/// one drops from above with a spin, at a place and turn from the engine's random stream.
/// </summary>
public sealed class RagdollTumbler : Behaviour
{
    public Template? ragdoll;
    public Vector3 dropAt;
    public float spread = 1.2f;
    public float every = 7f;

    private SceneObject? _current;
    private double _next;

    protected override void OnUpdate()
    {
        if (Time.SceneTime < _next) return;
        _next = Time.SceneTime + every;
        if (_current != null) Destroy(_current);
        var r = Engine.Random;
        var at = dropAt + new Vector3((r.Value - 0.5f) * 2 * spread, 0, (r.Value - 0.5f) * spread);
        var turn = MathUtil.FromEuler(r.Value * 40 - 20, r.Value * 360, r.Value * 60 - 30);
        var doll = Scene.Instantiate(ragdoll!, at, turn);
        _current = doll;
        if (doll == null) return;
        foreach (var body in doll.GetComponentsInChildren<PhysicsBody>())
        {
            body.AngularVelocity = new Vector3(r.Value * 4 - 2, r.Value * 2 - 1, r.Value * 4 - 2);
        }
    }
}
