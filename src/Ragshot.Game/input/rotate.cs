using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Turns its object while the primary pointer is held and moved, easing towards the target; with
/// the pointer up it keeps easing with zero input.
/// </summary>
public sealed class rotate : Behaviour
{
    public int speed;
    public float friction;
    public float lerpSpeed;
    public float xDeg;
    public float yDeg;
    public Quaternion fromRotation = Quaternion.Identity;
    public Quaternion toRotation = Quaternion.Identity;

    protected override void OnUpdate()
    {
        if (Input.PrimaryPointerHeld) RotateTransform(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));
        else RotateTransform(0, 0);
    }

    public void RotateTransform(float xNum, float yNum)
    {
        xDeg -= friction * (speed * xNum);
        yDeg -= friction * (speed * yNum);
        fromRotation = Transform.Rotation;
        toRotation = MathUtil.FromEuler(yDeg, xDeg, 0);
        Transform.Rotation = MathUtil.Lerp(fromRotation, toRotation, Time.DeltaTime * lerpSpeed);
    }
}

/// <summary>Keeps its object free of roll while exactly one finger is on the screen.</summary>
public sealed class movingmobile : Behaviour
{
    protected override void OnUpdate()
    {
        if (Input.TouchCount != 1) return;
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, e.Y, 0);
    }
}
