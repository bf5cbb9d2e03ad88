/*
 * Names the desktop backend through one compile-time constant, "raylib".
 */
namespace Ragshot.Platform.Desktop;

public static class DesktopInfo
{
    public const string Backend = "raylib";
}
