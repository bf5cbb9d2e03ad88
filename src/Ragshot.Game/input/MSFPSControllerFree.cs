using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The player's first-person walker: moves a character capsule over the ground and turns its camera,
/// by the on-screen sticks or by the keyboard-and-mouse axes, as the scene controller's scheme says.
/// Only the camera turns; walking follows the camera's horizontal heading.
/// </summary>
public sealed class MSFPSControllerFree : Behaviour
{
    /// <summary>The camera object, a child of the walker; set in the scene.</summary>
    public SceneObject cameraFPS = null!;
    public Vector3 moveDirection;
    /// <summary>The capsule mover; set in the scene.</summary>
    public CharacterCapsule controller = null!;
    public SceneController? sceneControllerMS;
    public JoystickFree1? joystickMoveFPS;
    public JoystickFree1? joystickRotateFPS;
    /// <summary>The sandbox's slow motion, where the scene has it: the walker keeps its pace through it.</summary>
    public TimeTools? timeTools;
    /// <summary>Units per second at full input.</summary>
    public float movespeed;
    /// <summary>Degrees per frame at full input.</summary>
    public float rotatespeed;
    public float rotationX;
    public float rotationY;
    public float moveInputMSForward;
    public float moveInputMSSide;
    public float rotateInputMSx;
    public float rotateInputMSy;

    public const float DefaultMoveSpeed = 10f;
    public const float DefaultRotateSpeed = 5f;
    private const float JumpSpeed = 8f;
    private const float Gravity = 20f;

    protected override void OnEnable() => EnableControls();

    protected override void OnStart()
    {
        Tag = Tags.Player;
        movespeed = StoredValues.Speed(Engine, StoredKeys.MoveSensitivity, DefaultMoveSpeed);
        rotatespeed = StoredValues.Speed(Engine, StoredKeys.SensitivityFloat, DefaultRotateSpeed);
        cameraFPS.Transform.LocalPosition = new Vector3(0, 1, 0);
        cameraFPS.Transform.LocalRotation = Quaternion.Identity;
        cameraFPS.Tag = Tags.MainCamera;
        sceneControllerMS = Scene.FindComponent<SceneController>();
    }

    /// <summary>Shows both sticks for the touch scheme and hides them otherwise.</summary>
    public void EnableControls()
    {
        if (sceneControllerMS == null) return;
        var show = sceneControllerMS.controlScheme == ControlScheme.mobileButton;
        joystickMoveFPS!.Object.SetActive(show);
        joystickRotateFPS!.Object.SetActive(show);
    }

    protected override void OnUpdate()
    {
        if (sceneControllerMS!.controlScheme == ControlScheme.mobileButton)
        {
            if (joystickMoveFPS != null)
            {
                moveInputMSForward = joystickMoveFPS.joystickVertical;
                moveInputMSSide = joystickMoveFPS.joystickHorizontal;
            }
            if (joystickRotateFPS != null)
            {
                rotateInputMSx = joystickRotateFPS.joystickHorizontal;
                rotateInputMSy = joystickRotateFPS.joystickVertical;
            }
        }
        else
        {
            if (joystickMoveFPS!.Object.ActiveSelf || joystickRotateFPS!.Object.ActiveSelf) EnableControls();
            if (joystickMoveFPS != null)
            {
                moveInputMSForward = Input.GetAxis("Vertical");
                moveInputMSSide = Input.GetAxis("Horizontal");
            }
            if (joystickRotateFPS != null)
            {
                rotateInputMSx = Input.GetAxis("Mouse X");
                rotateInputMSy = Input.GetAxis("Mouse Y");
            }
        }

        var cam = cameraFPS.Transform;
        var forward = Flat(cam.Forward);
        var right = Flat(cam.Right);
        var move = forward * moveInputMSForward + right * moveInputMSSide;
        if (move.LengthSquared() > 1) move = Vector3.Normalize(move);

        var dt = OwnDelta;
        if (controller.IsGrounded)
        {
            moveDirection = new Vector3(move.X, 0, move.Z) * movespeed;
            if (Input.GetButton("Jump")) moveDirection.Y = JumpSpeed;
        }
        moveDirection.Y -= Gravity * dt;
        controller.Move(moveDirection * dt);
        FPSCamera();
    }

    /// <summary>Turns the camera by the look input (per frame, no frame-time factor) and eases towards it.</summary>
    public void FPSCamera()
    {
        rotationX += rotateInputMSx * rotatespeed;
        rotationY += rotateInputMSy * rotatespeed;
        rotationX = ClampAngleFPS(rotationX, -360, 360);
        rotationY = ClampAngleFPS(rotationY, -80, 80);
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationX * MathUtil.Deg2Rad);
        var pitch = Quaternion.CreateFromAxisAngle(-Vector3.UnitX, rotationY * MathUtil.Deg2Rad);
        var target = yaw * pitch;
        cameraFPS.Transform.LocalRotation = MathUtil.Lerp(cameraFPS.Transform.LocalRotation, target, OwnDelta * 10);
    }

    private float OwnDelta => timeTools?.PlayerDelta ?? Time.DeltaTime;

    public static float ClampAngleFPS(float angle, float min, float max)
    {
        if (angle < -360) angle += 360;
        if (angle > 360) angle -= 360;
        return Math.Clamp(angle, min, max);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return Vector3.Normalize(v);
    }
}
