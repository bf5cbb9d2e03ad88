using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Turns an enemy's head towards a point through the animator's look-at pass, at about one turn a
/// second, blending its weight in and out so the head never snaps.
/// </summary>
public class LookAt : Behaviour
{
    /// <summary>Fastest turn of the looked-at direction, radians per second.</summary>
    private const float TurnRate = 6.28f;

    public Transform? head;
    public Vector3 lookAtTargetPosition;
    public float lookAtCoolTime = 0.2f;
    public float lookAtHeatTime = 0.2f;
    public bool looking = true;
    public Vector3 lookAtPosition;
    public Animator? animator;
    public float lookAtWeight;

    protected override void OnStart()
    {
        if (head == null)
        {
            Engine.Log.Error("No head transform - LookAt disabled");
            Enabled = false;
            return;
        }
        animator = GetComponent<Animator>();
        lookAtTargetPosition = head.Position + Transform.Forward;
        lookAtPosition = lookAtTargetPosition;
    }

    protected override void OnLookAtPass()
    {
        var dt = Time.DeltaTime;
        var h = head!.Position;
        lookAtTargetPosition.Y = h.Y;
        var targetWeight = looking ? 1f : 0f;
        var current = lookAtPosition - h;
        var wanted = lookAtTargetPosition - h;
        current = TurnTowards(current, wanted, TurnRate * dt);
        lookAtPosition = h + current;

        var blendTime = targetWeight > lookAtWeight ? lookAtHeatTime : lookAtCoolTime;
        lookAtWeight = MathUtil.MoveTowards(lookAtWeight, targetWeight, dt / blendTime);
        var a = animator!;
        a.SetLookAtWeight(lookAtWeight, 0.2f, 0.5f, 0.7f, 0.5f);
        a.SetLookAtPosition(lookAtPosition);
    }

    /// <summary>
    /// <paramref name="from"/> turned towards <paramref name="to"/> by at most the angle, with the
    /// length of <paramref name="to"/>.
    /// </summary>
    internal static Vector3 TurnTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        var length = to.Length();
        if (length < 1e-6f || from.LengthSquared() < 1e-12f) return to;
        var a = Vector3.Normalize(from);
        var b = to / length;
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
        if (angle <= maxRadians) return to;
        var axis = Vector3.Cross(a, b);
        // Exactly opposite: any axis across the two will do; turn about the vertical.
        axis = axis.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(axis);
        return Vector3.Transform(a, Quaternion.CreateFromAxisAngle(axis, maxRadians)) * length;
    }
}
