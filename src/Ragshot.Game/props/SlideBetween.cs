/*
 * Steps a 0-to-1 fraction each update, reverses it at either end and interpolates the object's
 * position from it.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Moves its object back and forth along a line at a steady speed.</summary>
public sealed class SlideBetween : Behaviour
{
    public Vector3 from;
    public Vector3 to;
    public float speed = 1f;
    private float _t;
    private float _direction = 1f;

    protected override void OnStart() => Transform.Position = from;

    protected override void OnUpdate()
    {
        var length = Vector3.Distance(from, to);
        // Coinciding ends would make the next line divide by zero.
        if (length < 1e-4f) return;
        // Dividing by length keeps speed in units per second: speed 2 over length 4 adds 0.25 in
        // half a second.
        _t += _direction * speed * Time.DeltaTime / length;
        // Overshoot is dropped, not carried into the return trip.
        if (_t >= 1f) { _t = 1f; _direction = -1f; }
        else if (_t <= 0f) { _t = 0f; _direction = 1f; }
        Transform.Position = Vector3.Lerp(from, to, _t);
    }
}
