/*
 * Draws the blended parts of a frame, which are decals, particle sprites and light halos, and the
 * blur that puts the scene target on the screen. Decals and particles come from the lists that
 * RenderCollector.Collect fills, so it has to run first. The sprite passes send their corners
 * through Quad and face the camera by means of _camPos, _camRight and _camUp. Each of them ends
 * its blend mode before it returns. BlurToScreen needs the world already drawn into _sceneTarget
 * and uses BlurPass to bounce the picture between the two smaller targets.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Ragshot.Platform.Desktop;

internal sealed unsafe partial class SceneRenderer
{
    // ---- decals ----

    private void DrawDecals(RenderSettings settings, Vector3 sunDir, Color sunColor)
    {
        if (_collector.Decals.Count == 0) return;
        Raylib.BeginBlendMode(BlendMode.Alpha);
        foreach (var (decal, world) in _collector.Decals)
        {
            var up = Vector3.TransformNormal(Vector3.UnitY, world);
            // A transform that flattens Y leaves no normal, and normalising a zero vector would
            // give NaN corners.
            if (up.LengthSquared() < 1e-10f) continue;
            up = Vector3.Normalize(up);
            var ax = Vector3.TransformNormal(Vector3.UnitX, world);
            var az = Vector3.TransformNormal(Vector3.UnitZ, world);
            // Size is in world units whatever the parent's scale.
            ax = ax.LengthSquared() > 1e-10f ? Vector3.Normalize(ax) : Vector3.UnitX;
            az = az.LengthSquared() > 1e-10f ? Vector3.Normalize(az) : Vector3.UnitZ;
            var half = decal.Size * 0.5f;
            // Lifted slightly along the normal, since lying exactly in the plane of a surface
            // would make the two flicker in the depth test.
            var c = world.Translation + up * 0.003f;
            // Roughly lit like the surface under it: sky ambient plus the sun on its normal.
            var ndl = MathF.Max(0, Vector3.Dot(up, -sunDir));
            var light = Rgb(settings.AmbientSkyColor) * 0.9f + Rgb(sunColor) * ndl * 0.6f;
            var col = decal.Color;
            // Emission is added after the lighting, so it shows in the dark too.
            var lit = new Color(MathF.Min(1, col.R * light.X + decal.Emission.R), MathF.Min(1, col.G * light.Y + decal.Emission.G),
                MathF.Min(1, col.B * light.Z + decal.Emission.B), col.A);
            var rc = ToRl(lit);
            // The enum value is the index, so the textures must be stored in the order of
            // DecalShape.
            Rlgl.SetTexture(_decalTextures[(int)decal.Shape].Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
            Quad(c, ax * half, az * half);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// Centre c with half-extents u and v, so the quad measures 2u by 2v. Call it between
    /// Rlgl.Begin and Rlgl.End with texture and colour set; each texture coordinate goes before the
    /// vertex it belongs to.
    /// </summary>
    private static void Quad(Vector3 c, Vector3 u, Vector3 v)
    {
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(c.X - u.X - v.X, c.Y - u.Y - v.Y, c.Z - u.Z - v.Z);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(c.X + u.X - v.X, c.Y + u.Y - v.Y, c.Z + u.Z - v.Z);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(c.X + u.X + v.X, c.Y + u.Y + v.Y, c.Z + u.Z + v.Z);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(c.X - u.X + v.X, c.Y - u.Y + v.Y, c.Z - u.Z + v.Z);
    }

    // ---- particles ----

    private void DrawParticles()
    {
        if (_collector.Particles.Count == 0) return;
        foreach (var p in _collector.Particles)
        {
            // Shards are drawn as box meshes, which the collector has already put in its batches.
            if (p.Look == ParticleLook.Shard) continue;
            Raylib.BeginBlendMode(p.Look == ParticleLook.Puff ? BlendMode.Alpha : BlendMode.Additive);
            Rlgl.SetTexture(_glow.Id);
            Rlgl.Begin(DrawMode.Quads);
            var list = p.Particles;
            for (var i = 0; i < list.Count; i++)
            {
                var q = list[i];
                var t = q.Progress;
                var c = ToRl(p.ColorAt(t));
                if (c.A == 0) continue;
                // Half the width, as Quad expects: Size 0.2 with EndSizeScale 0.5 gives 0.05 at
                // the end of life, a sprite 0.1 wide.
                var size = q.Size * MathUtil.Lerp(1f, p.EndSizeScale, t) * 0.5f;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                // Below a speed of 0.01 there is no useful direction to stretch along, so the
                // particle is drawn as a plain dot.
                if (p.Look == ParticleLook.Streak && q.Velocity.LengthSquared() > 1e-4f)
                {
                    // A streak from where the spark was a moment ago to where it is, as wide as the particle.
                    var along = q.Velocity * 0.035f;
                    var mid = q.Position - along * 0.5f;
                    var side = Vector3.Cross(q.Velocity, mid - _camPos);
                    // The cross product turns the streak's flat side to the camera. It vanishes
                    // when the particle flies straight along the view line, and the camera's right
                    // stands in.
                    side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) * size : _camRight * size;
                    Quad(mid, along * 0.5f + Vector3.Normalize(along) * size, side);
                }
                else
                {
                    Quad(q.Position, _camRight * size, _camUp * size);
                }
            }
            Rlgl.End();
            // Sends the queued quads while this system's blend mode and texture still hold; the
            // next system may blend differently.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
        }
    }

    /// <summary>A soft additive glow at each point light, sized by its strength: lamps read as lit.</summary>
    private void DrawHalos()
    {
        var any = false;
        foreach (var l in Lights)
        {
            if (!l.Halo) continue;
            // Blending is set up at the first halo, so a frame without one changes no state and
            // skips the closing calls below.
            if (!any)
            {
                Raylib.BeginBlendMode(BlendMode.Additive);
                Rlgl.SetTexture(_glow.Id);
                Rlgl.Begin(DrawMode.Quads);
                any = true;
            }
            // Intensity counts up to 8 and a range under 2 shrinks the glow: intensity 4 with
            // range 1 gives 0.22 × 2 × 0.5 = 0.22.
            var size = 0.22f * MathF.Sqrt(MathF.Min(l.Intensity, 8f)) * MathF.Min(1f, l.Range / 2f);
            var c = ToRl(l.Color with { A = 0.45f });
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            // Pulled a little towards the camera so the bulb it sits in does not hide it.
            var toCam = _camPos - l.Position;
            var p = l.Position + (toCam.LengthSquared() > 1e-6f ? Vector3.Normalize(toCam) * size * 0.6f : Vector3.Zero);
            Quad(p, _camRight * size, _camUp * size);
        }
        if (!any) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
    }

    // ---- post ----

    private void BlurToScreen(int w, int h)
    {
        var src = _sceneTarget.Texture;
        var a = _blurA.Texture;
        // Down to half size, then gaussian passes each way, ping-ponging between two half-size targets.
        Raylib.BeginTextureMode(_blurA);
        // Render targets are stored bottom row first; the negative source height turns the picture
        // upright.
        Raylib.DrawTexturePro(src, new Rectangle(0, 0, src.Width, -src.Height), new Rectangle(0, 0, a.Width, a.Height), Vector2.Zero, 0, RlColor.White);
        Raylib.EndTextureMode();
        for (var pass = 0; pass < (_blurEffect?.Iterations ?? 3); pass++)
        {
            // The step widens with each pass: a radius of 2 gives 1, 1.5 and 2 texels of the
            // half-size target.
            var spread = (_blurEffect?.RadiusPixels ?? 2f) * 0.5f * (1f + pass * 0.5f);
            BlurPass(_blurA, _blurB, new Vector2(spread / a.Width, 0));
            // The second pass writes back to _blurA, so the result is there after any number of
            // iterations, even none.
            BlurPass(_blurB, _blurA, new Vector2(0, spread / a.Height));
        }
        Raylib.DrawTexturePro(a, new Rectangle(0, 0, a.Width, -a.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, new RlColor(225, 228, 235, 255));
    }

    /// <summary>
    /// from and to must be different targets, because a texture cannot be reliably read while it is
    /// drawn into. dir is the sampling step in texture coordinates, along one axis at a time.
    /// </summary>
    private void BlurPass(RenderTexture2D from, RenderTexture2D to, Vector2 dir)
    {
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(_blur);
        Raylib.SetShaderValue(_blur, _blurDirLoc, dir, ShaderUniformDataType.Vec2);
        var t = from.Texture;
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }
}
