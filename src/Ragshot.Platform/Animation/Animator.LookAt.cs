using System.Numerics;

namespace Ragshot.Platform;

// The look-at pass: after the pose, handlers set a target and weights, and the chest, head and
// eyes turn towards it; the turn is undone before the next update.
public sealed partial class Animator
{
    private Transform? _head;
    private Transform? _chest;
    private readonly List<Transform> _eyes = new();
    private bool _bonesResolved;
    // The pose the look-at turned away from, put back before the next update so turns never pile up.
    private readonly List<(Transform bone, Quaternion local)> _lookRestore = new();

    // Look-at settings; a look-at handler sets them in every pass (they return to 0 before it).
    public float LookAtWeight { get; private set; }
    public float LookAtBodyWeight { get; private set; }
    public float LookAtHeadWeight { get; private set; } = 1f;
    public float LookAtEyesWeight { get; private set; }
    public float LookAtClampWeight { get; private set; } = 0.5f;
    public Vector3 LookAtPosition { get; private set; }

    /// <summary>The head bone the look-at turns; found by role name ("head") when not set.</summary>
    public Transform? HeadBone { get => ResolveBones()._head; set { _head = value; } }
    /// <summary>The upper spine, which turns a little with the head; found by name ("chest", "spine") when not set.</summary>
    public Transform? ChestBone { get => ResolveBones()._chest; set { _chest = value; } }

    /// <summary>Sets the look-at weights for this pass (call from a look-at handler).</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        LookAtWeight = Clean01(weight);
        LookAtBodyWeight = Clean01(bodyWeight);
        LookAtHeadWeight = Clean01(headWeight);
        LookAtEyesWeight = Clean01(eyesWeight);
        LookAtClampWeight = Clean01(clampWeight);
    }

    public void SetLookAtPosition(Vector3 position)
    {
        if (MathUtil.IsFinite(position)) LookAtPosition = position;
    }

    private static float Clean01(float v) => float.IsFinite(v) ? MathUtil.Clamp01(v) : 0;

    private Animator ResolveBones()
    {
        if (_bonesResolved || Object == null) return this;
        _bonesResolved = true;
        _head ??= FindBone(Object.Transform, "head") ?? FindBone(Object.Transform, "Head");
        _chest ??= FindBone(Object.Transform, "chest") ?? FindBone(Object.Transform, "Chest")
            ?? FindBone(Object.Transform, "spine") ?? FindBone(Object.Transform, "Spine");
        _eyes.Clear();
        CollectEyes(Object.Transform);
        return this;
    }

    private void CollectEyes(Transform t)
    {
        foreach (var c in t.Children)
        {
            var n = c.Object.Name;
            if (n.StartsWith("eye", StringComparison.OrdinalIgnoreCase)) _eyes.Add(c);
            CollectEyes(c);
        }
    }

    private static Transform? FindBone(Transform root, string name)
    {
        foreach (var c in root.Children)
        {
            if (c.Object.Name == name) return c;
        }
        foreach (var c in root.Children)
        {
            var f = FindBone(c, name);
            if (f != null) return f;
        }
        return null;
    }

    private void RestoreLookAt()
    {
        foreach (var (bone, local) in _lookRestore)
        {
            if (!bone.Object.IsDestroyed) bone.LocalRotation = local;
        }
        _lookRestore.Clear();
    }

    private void LookAtPass()
    {
        LookAtWeight = 0;
        LookAtBodyWeight = 0;
        LookAtHeadWeight = 1;
        LookAtEyesWeight = 0;
        LookAtClampWeight = 0.5f;
        foreach (var (h, _, look) in _handlers)
        {
            if (look == null || !h.IsActiveAndEnabled || !h.Started) continue;
            Engine.Guard(h, "OnLookAtPass", look);
        }
        if (LookAtWeight > 1e-4f) ApplyLookAt();
    }

    private void ApplyLookAt()
    {
        ResolveBones();
        var head = _head;
        if (head == null || head.Object.IsDestroyed) return;
        var target = LookAtPosition;
        if (_chest != null && !_chest.Object.IsDestroyed) _lookRestore.Add((_chest, _chest.LocalRotation));
        _lookRestore.Add((head, head.LocalRotation));
        foreach (var eye in _eyes)
        {
            if (!eye.Object.IsDestroyed) _lookRestore.Add((eye, eye.LocalRotation));
        }
        var maxAngle = MathF.PI * (1f - LookAtClampWeight);

        // The upper spine takes the body's share of the turn, the head the rest of its share.
        if (_chest != null && !_chest.Object.IsDestroyed && LookAtBodyWeight > 0)
        {
            var turn = TurnTowards(head, target, maxAngle, LookAtWeight * LookAtBodyWeight);
            _chest.Rotation = Quaternion.Normalize(turn * _chest.Rotation);
        }
        if (LookAtHeadWeight > 0)
        {
            var turn = TurnTowards(head, target, maxAngle, LookAtWeight * LookAtHeadWeight);
            head.Rotation = Quaternion.Normalize(turn * head.Rotation);
        }
        if (LookAtEyesWeight > 0)
        {
            foreach (var eye in _eyes)
            {
                if (eye.Object.IsDestroyed) continue;
                var turn = TurnTowards(eye, target, maxAngle, LookAtWeight * LookAtEyesWeight);
                eye.Rotation = Quaternion.Normalize(turn * eye.Rotation);
            }
        }
    }

    // The world rotation, a share of the (clamped) turn that points the bone's forward at the target.
    private static Quaternion TurnTowards(Transform bone, Vector3 target, float maxAngle, float share)
    {
        var from = bone.Forward;
        var to = target - bone.Position;
        if (to.LengthSquared() < 1e-8f) return Quaternion.Identity;
        to = Vector3.Normalize(to);
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        var angle = MathF.Acos(dot);
        if (angle < 1e-5f) return Quaternion.Identity;
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-10f) axis = bone.Up;
        axis = Vector3.Normalize(axis);
        var a = MathF.Min(angle, maxAngle) * share;
        return Quaternion.CreateFromAxisAngle(axis, a);
    }
}
