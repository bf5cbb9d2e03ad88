/*
 * Covers two parts of the lit drawing path: telling software renderers from GPUs by their name,
 * and building the shader in its variants. The name test is plain string work, while the shader
 * test opens a small window first because compiling needs a GL context.
 */
using Ragshot.Platform.Desktop;
using Raylib_cs;

namespace Ragshot.Platform.Desktop.Tests;

public sealed class LitShaderTests
{
    /// <summary>
    /// One GPU name contains "LLVM" as well, so that word alone must not count as a sign of
    /// software rendering.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("", false)]
    public void Software_renderers_are_told_from_real_gpus(string renderer, bool software) =>
        Assert.Equal(software, GlInfo.IsSoftware(renderer));

    /// <summary>Every set of terms is its own program; one that the driver refuses would only show in the scene that needs it.</summary>
    [DisplayFact]
    public void Every_variant_of_the_lit_shader_compiles()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(64, 64, "lit shader variants");
        try
        {
            Assert.True(Raylib.IsWindowReady());
            // f is a bit mask that counts from no flags up to all five set.
            for (var f = 0; f <= (int)(LitFeatures.Unlit | LitFeatures.Checker | LitFeatures.Tiles | LitFeatures.Shadows | LitFeatures.Fog); f++)
            {
                // Checker and Tiles are alternative surface patterns, so masks with both are
                // skipped.
                if ((f & (int)LitFeatures.Checker) != 0 && (f & (int)LitFeatures.Tiles) != 0) continue;
                foreach (var instanced in new[] { false, true })
                {
                    // Disposed on each pass, while the window's context still exists.
                    using var s = new LitShader(instanced, (LitFeatures)f);
                    Assert.NotEqual(0u, s.Shader.Id);
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
