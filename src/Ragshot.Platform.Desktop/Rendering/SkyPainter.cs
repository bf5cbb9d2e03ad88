/*
 * Paints the sky gradient and sun glow on one quad facing the camera, where the fragment shader
 * rebuilds each pixel's view ray from the camera axes and the interpolated texture coordinates.
 * The constructor looks up the uniform locations once, and each draw uploads the camera and
 * colours before emitting the four corners.
 */
using System.Numerics;
using Raylib_cs;

namespace Ragshot.Platform.Desktop;

/// <summary>The sky: a quad just inside the far plane whose texture coordinates carry the view direction.</summary>
internal sealed class SkyPainter : IDisposable
{
    private readonly Shader _shader = SceneRenderer.LoadShader(null, Shaders.SkyFragment, "sky");
    private readonly int[] _locs;

    public SkyPainter()
    {
        // The order here is the index into _locs that Draw uses, so a name inserted midway shifts
        // the later uniforms.
        string[] names = ["camForward", "camRight", "camUp", "tanHalf", "skyColor", "horizonColor", "groundColor", "sunDir", "sunColor"];
        _locs = names.Select(n => Raylib.GetShaderLocation(_shader, n)).ToArray();
    }

    /// <summary>Draw after the opaque scene with depth test on and depth writes off: only uncovered pixels pay.</summary>
    public void Draw(RenderSettings s, Vector3 sunDir, Color sunColor, Vector3 camPos, Vector3 fwd, Vector3 right, Vector3 up, float tanHalf, float aspect, float far)
    {
        Raylib.SetShaderValue(_shader, _locs[0], fwd, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locs[1], right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locs[2], up, ShaderUniformDataType.Vec3);
        // Half the view's width and height at distance 1: tanHalf 0.5 with aspect 1.6 gives (0.8,
        // 0.5).
        Raylib.SetShaderValue(_shader, _locs[3], new Vector2(tanHalf * aspect, tanHalf), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locs[4], SceneRenderer.Rgb(s.SkyColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locs[5], SceneRenderer.Rgb(s.HorizonColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locs[6], SceneRenderer.Rgb(s.GroundColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locs[7], sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locs[8], SceneRenderer.Rgb(sunColor), ShaderUniformDataType.Vec3);
        // Five percent short of the far plane, so the quad isn't clipped away.
        var d = far * 0.95f;
        var c = camPos + fwd * d;
        // The 1.02 overscan covers the screen edges and must match the ±1.02 texture coordinates,
        // which keeps coordinate 1 exactly on the view's edge.
        var rx = right * (tanHalf * aspect * d * 1.02f);
        var uy = up * (tanHalf * d * 1.02f);
        Raylib.BeginShaderMode(_shader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(-1.02f, -1.02f);
        Rlgl.Vertex3f(c.X - rx.X - uy.X, c.Y - rx.Y - uy.Y, c.Z - rx.Z - uy.Z);
        Rlgl.TexCoord2f(1.02f, -1.02f);
        Rlgl.Vertex3f(c.X + rx.X - uy.X, c.Y + rx.Y - uy.Y, c.Z + rx.Z - uy.Z);
        Rlgl.TexCoord2f(1.02f, 1.02f);
        Rlgl.Vertex3f(c.X + rx.X + uy.X, c.Y + rx.Y + uy.Y, c.Z + rx.Z + uy.Z);
        Rlgl.TexCoord2f(-1.02f, 1.02f);
        Rlgl.Vertex3f(c.X - rx.X + uy.X, c.Y - rx.Y + uy.Y, c.Z - rx.Z + uy.Z);
        Rlgl.End();
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// Needs the GL context still open.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(_shader);
}
