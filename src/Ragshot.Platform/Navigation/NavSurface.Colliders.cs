namespace Ragshot.Platform;

public sealed partial class NavSurface
{
    // The scene's static colliders as bake shapes.
    private partial void CollectColliders(List<NavShape> into)
    {
        _ = into;
    }
}
