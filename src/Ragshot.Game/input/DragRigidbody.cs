using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Grabs the loose body under the primary pointer and pulls it along on a spring while the pointer
/// is held: the body follows the pointer ray at the distance where it was grabbed.
/// </summary>
public sealed class DragRigidbody : Behaviour
{
    public const string DraggerName = "Rigidbody dragger";
    private const float GrabRange = 100f;

    public float spring = 50f;
    public float damper = 5f;
    public float drag = 10f;
    public float angularDrag = 5f;
    public float distance = 0.2f;
    public bool attachToCenterOfMass;
    /// <summary>The joint on the dragger object, made on the first grab and reused.</summary>
    public SpringJoint? springJoint;

    protected override void OnUpdate()
    {
        if (!Input.PrimaryPointerPressed) return;
        // A press that the on-screen controls took (a stick, the fire button) is theirs alone.
        if (Scene.System<EventSystem>().IsPointerOverUi(Input.MousePointerId)) return;
        var mainCamera = FindCamera()!;
        var (origin, direction) = mainCamera.ScreenPointToRay(Input.PrimaryPointerPosition);
        if (!Scene.Physics().Raycast(origin, direction, GrabRange, out var hit)) return;
        var body = hit.Collider.Body;
        if (body == null || body.IsKinematic) return;

        if (springJoint == null)
        {
            var go = Scene.CreateObject(DraggerName);
            var own = go.AddComponent<PhysicsBody>();
            springJoint = go.AddComponent<SpringJoint>();
            // The spring's strength is per kilogram held, so a limb lifts its whole body.
            springJoint.ScaleWithMass = true;
            own.IsKinematic = true;
        }

        springJoint.Transform.Position = hit.Point;
        if (attachToCenterOfMass)
        {
            var anchor = Transform.TransformDirection(body.CenterOfMass) + body.Position;
            springJoint.Anchor = springJoint.Transform.InverseTransformPoint(anchor);
        }
        else
        {
            springJoint.Anchor = Vector3.Zero;
        }

        springJoint.Spring = spring;
        springJoint.Damper = damper;
        springJoint.MaxDistance = distance;
        springJoint.ConnectedBody = body;
        StartRoutine(DragObject(hit.Distance));
    }

    public IEnumerator<Wait?> DragObject(float distance)
    {
        var joint = springJoint!;
        var held = joint.ConnectedBody!;
        var oldDrag = held.Drag;
        var oldAngularDrag = held.AngularDrag;
        held.Drag = drag;
        held.AngularDrag = angularDrag;
        var mainCamera = FindCamera()!;
        while (Input.PrimaryPointerHeld)
        {
            var (origin, direction) = mainCamera.ScreenPointToRay(Input.PrimaryPointerPosition);
            joint.Transform.Position = origin + direction * ReachBeforeScenery(origin, direction, distance);
            yield return null;
        }
        var connected = joint.ConnectedBody;
        if (connected != null)
        {
            connected.Drag = oldDrag;
            connected.AngularDrag = oldAngularDrag;
            joint.ConnectedBody = null;
        }
    }

    /// <summary>
    /// How far along the ray the held body is pulled: the grab distance, or less where the level's
    /// fixed geometry comes first, so a drag never pulls a body into the floor or through a wall.
    /// </summary>
    private float ReachBeforeScenery(Vector3 origin, Vector3 direction, float distance)
    {
        var physics = Scene.Physics();
        var travelled = 0f;
        // Bodies on the way (the held one among them) are passed; a ray that starts inside one does not hit it.
        for (var i = 0; i < 8 && travelled < distance; i++)
        {
            if (!physics.Raycast(origin + direction * travelled, direction, distance - travelled, out var hit, hitTriggers: false)) return distance;
            travelled += hit.Distance;
            if (hit.Body == null) return MathF.Max(0, travelled - SceneryClearance);
            travelled += 1e-3f;
        }
        return distance;
    }

    // How far in front of the floor or wall the pull stops: about a hand's thickness.
    private const float SceneryClearance = 0.05f;

    /// <summary>The camera on this object, else the scene's main camera.</summary>
    public Camera? FindCamera() => GetComponent<Camera>() ?? Camera.Main(Scene);
}
