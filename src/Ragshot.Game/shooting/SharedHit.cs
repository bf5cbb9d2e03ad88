using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The latest ray hit of one weapon class, shared by every instance of that class within one
/// engine (engines run side by side, so it cannot be process-wide).
/// </summary>
internal sealed class SharedHit<TWeapon> : EngineService
{
    public RayHit Value;

    // The record points at the old scene's collider; let that scene go.
    protected override void OnSceneUnloaded(Scene scene) => Value = default;
}
