using System.Runtime.InteropServices;

namespace Ragshot.Platform.Desktop;

/// <summary>What the OpenGL driver says about itself, read straight from the system GL library.</summary>
internal static unsafe class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    private const uint GlMultisample = 0x809D;

    /// <summary>The GL_RENDERER string of the current context, or "" where it cannot be read.</summary>
    public static string Renderer()
    {
        if (Export("glGetString") is not { } fn) return "";
        var s = ((delegate* unmanaged<uint, byte*>)fn)(GlRenderer);
        return s == null ? "" : Marshal.PtrToStringUTF8((IntPtr)s) ?? "";
    }

    /// <summary>Draws one sample per pixel from now on, even into a multisampled window.</summary>
    public static void DisableMultisample()
    {
        if (Export("glDisable") is { } fn) ((delegate* unmanaged<uint, void>)fn)(GlMultisample);
    }

    private static IntPtr? Export(string function)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, function, out var fn)) return fn;
        }
        return null;
    }

    /// <summary>Mesa's CPU rasterisers: every sample and every pixel of shading costs CPU time there.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);
}
