using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Moves its physics body with a movement touch area and turns it with a look touch area, either
/// continuously by the look area's deflection or progressively by how far the look area is dragged.
/// </summary>
public sealed class PlayerMoveController : Behaviour
{
    public const float DefaultContinuousLook = 30f;

    /// <summary>The movement touch area; set in the scene.</summary>
    public SimpleTouchController1testtouch leftController = null!;
    /// <summary>The look touch area; set in the scene.</summary>
    public SimpleTouchController1testtouch rightController = null!;
    public float speedMovements = 5f;
    public float speedContinuousLook;
    public float speedProgressiveLook = 3000f;
    public bool continuousRightController = true;
    private PhysicsBody _rigidbody = null!;
    public Vector3 localEulRot;
    public Vector2 prevRightTouchPos;
    public PlayerProgress? playerProgress;

    public bool ContinuousRightController { set => continuousRightController = value; }

    protected override void OnCreate()
    {
        speedContinuousLook = StoredValues.Speed(Engine, StoredKeys.SensitivityFloat, DefaultContinuousLook);
        _rigidbody = GetComponent<PhysicsBody>()!;
        rightController.TouchEvent += RightController_TouchEvent;
        rightController.TouchStateEvent += RightController_TouchStateEvent;
    }

    protected override void OnDestroy()
    {
        if (rightController == null) return;
        rightController.TouchEvent -= RightController_TouchEvent;
        rightController.TouchStateEvent -= RightController_TouchStateEvent;
    }

    private void RightController_TouchStateEvent(bool touchPresent)
    {
        if (!continuousRightController) prevRightTouchPos = Vector2.Zero;
    }

    private void RightController_TouchEvent(Vector2 value)
    {
        if (continuousRightController) return;
        var delta = value - prevRightTouchPos;
        prevRightTouchPos = value;
        var e = Transform.LocalEulerAngles;
        var dt = Time.DeltaTime;
        Transform.LocalEulerAngles = new Vector3(e.X - delta.Y * dt * speedProgressiveLook, e.Y + delta.X * dt * speedProgressiveLook, 0);
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        var move = leftController.GetTouchPosition;
        _rigidbody.MovePosition(Transform.Position
            + Transform.Forward * (move.Y * dt * speedMovements)
            + Transform.Right * (move.X * dt * speedMovements));
        if (!continuousRightController) return;
        var look = rightController.GetTouchPosition;
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X - look.Y * dt * speedContinuousLook, e.Y + look.X * dt * speedContinuousLook, 0);
    }
}
