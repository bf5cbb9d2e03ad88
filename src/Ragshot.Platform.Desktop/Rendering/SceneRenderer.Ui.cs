using System.Numerics;

namespace Ragshot.Platform.Desktop;

internal sealed partial class SceneRenderer
{
    private static bool ActiveBlur(Scene scene) => false;

    private void DrawUi(Scene scene)
    {
    }

    private static bool TryInterpolatedPose(Transform t, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = default;
        return false;
    }
}
