using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Turns its object about its own vertical axis with the left and right arrow keys.</summary>
public sealed class PointLight : Behaviour
{
    protected override void OnUpdate()
    {
        if (Input.GetKey(Key.Left)) Transform.Rotate(new Vector3(0, 100 * Time.DeltaTime, 0));
        if (Input.GetKey(Key.Right)) Transform.Rotate(new Vector3(0, -100 * Time.DeltaTime, 0));
    }
}
