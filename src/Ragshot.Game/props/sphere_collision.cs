using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Marks an object in the scene; it does nothing.</summary>
public sealed class sphere_collision : Behaviour
{
}
