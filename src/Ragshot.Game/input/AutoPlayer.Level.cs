using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The built-in player in a wave level: it shoots the living enemy closest to reaching it (in
/// plain view first), aims at the middle of the head rather than the neck, and backs away from an
/// enemy that comes too near.
/// </summary>
public sealed partial class AutoPlayer
{
    /// <summary>Seconds between looks for a nearer threat.</summary>
    private const float LevelRetarget = 0.4f;
    /// <summary>Metres nearer another enemy must be to draw the aim off the one it follows: no dithering between two.</summary>
    private const float StickWith = 4f;
    /// <summary>An enemy this close (units) makes the player back off.</summary>
    private const float TooClose = 5f;

    /// <summary>Seconds ahead of a moving head the hand aims, so the smooth approach keeps up with it.</summary>
    private const float LeadSeconds = 0.08f;

    private bool _inLevel;
    private SceneObject? _leadTarget;
    private Vector3 _leadLast;
    private Vector3 _leadVelocity;

    /// <summary>A wave level is a scene whose canvas carries the level clock.</summary>
    private static bool IsLevel(Scene scene) => scene.FindWithTag(Tags.Canvas)?.GetComponent<timer>() != null;

    private SceneObject? ChooseThreat(Scene scene, Vector3 from)
    {
        SceneObject? best = null;
        var bestScore = float.MaxValue;
        foreach (var enemy in _enemies)
        {
            if (enemy.IsDestroyed || enemy.isdead) continue;
            var head = Head(enemy);
            if (head == null) continue;
            // The one it follows keeps its claim through a moment behind a post.
            var current = head == _target;
            var seen = (current && _targetInView) || InView(scene, from, head);
            var score = Flat(enemy.Transform.Position - from).Length() - (seen ? 1000f : 0f) - (current ? StickWith : 0f);
            if (score < bestScore) { bestScore = score; best = head; }
        }
        return best;
    }

    private static SceneObject? Head(EnemyHealth enemy)
    {
        foreach (var o in enemy.Object.SelfAndDescendants())
        {
            if (o.CompareTag(Tags.Head)) return o;
        }
        return null;
    }

    /// <summary>
    /// Where to aim at a walking head: a little ahead along its motion, as a hand follows a moving
    /// thing instead of trailing it. The motion is smoothed over a few frames, as an eye would.
    /// </summary>
    private Vector3 Lead(SceneObject target, Vector3 point, float dt)
    {
        if (target != _leadTarget || dt <= 0)
        {
            _leadTarget = target;
            _leadVelocity = Vector3.Zero;
        }
        else
        {
            _leadVelocity = Vector3.Lerp(_leadVelocity, (point - _leadLast) / dt, MathF.Min(1f, dt / 0.1f));
        }
        _leadLast = point;
        return point + _leadVelocity * LeadSeconds;
    }

    /// <summary>The middle of the head's collider: the bone itself sits at the neck.</summary>
    private static Vector3 HeadCentre(SceneObject head)
    {
        var c = head.GetComponent<Collider>();
        return c == null ? head.Transform.Position : head.Transform.TransformPoint(c.Center);
    }

    /// <summary>Walk input (x sideways, y forward, walker-relative) away from the nearest enemy within reach.</summary>
    private Vector2 KeepAway(Vector3 from, Transform reference)
    {
        var push = Vector3.Zero;
        foreach (var enemy in _enemies)
        {
            if (enemy.IsDestroyed || enemy.isdead) continue;
            var away = Flat(from - enemy.Transform.Position);
            var d = away.Length();
            if (d < 1e-3f || d > TooClose) continue;
            push += away / d * (TooClose - d) / TooClose;
        }
        if (push.LengthSquared() < 1e-4f) return Vector2.Zero;
        var local = reference.InverseTransformDirection(Vector3.Normalize(push));
        return new Vector2(local.X, local.Z);
    }

    /// <summary>Degrees off the head's centre that still hit it: a level shot waits for a head, not a body.</summary>
    private static float HeadAngle(float distance) => MathF.Max(0.2f, MathF.Atan2(0.07f, MathF.Max(distance, 0.1f)) * MathUtil.Rad2Deg);

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
