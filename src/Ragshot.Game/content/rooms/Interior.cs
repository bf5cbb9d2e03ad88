using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Which wall of a box room: +z is the far wall as the player starts, -z the near one.</summary>
public enum Wall { Far, Near, Left, Right }

/// <summary>An opening in a wall: its middle along the wall, its sill height and its size.</summary>
public readonly record struct Opening(Wall Wall, float Along, float Sill, float Width, float Height);

/// <summary>
/// A box room centred on the origin with its floor at 0: the floor, four walls and a ceiling, all
/// solid, and an optional window cut into one wall.
/// </summary>
public sealed record Shell(float Width, float Depth, float Height, Material Floor, Material Walls, Material Ceiling,
    PhysicsMaterial FloorSurface, PhysicsMaterial WallSurface, Opening? Window = null, Material? Frame = null, Material? Skirting = null);

/// <summary>The building blocks of the indoor rooms: the shell, furniture of boxes, loose props that sound.</summary>
public static class Interior
{
    private const float Thick = 0.3f;

    public static void Build(Scene s, Shell shell)
    {
        var w = shell.Width;
        var d = shell.Depth;
        var h = shell.Height;
        RangeProps.Slab(s, "floor", shell.Floor, new Vector3(0, -0.25f, 0), new Vector3(w + 2 * Thick, 0.5f, d + 2 * Thick), surface: shell.FloorSurface);
        RangeProps.Slab(s, "ceiling", shell.Ceiling, new Vector3(0, h + Thick * 0.5f, 0), new Vector3(w + 2 * Thick, Thick, d + 2 * Thick), surface: shell.WallSurface);
        foreach (var wall in new[] { Wall.Far, Wall.Near, Wall.Left, Wall.Right })
        {
            var window = shell.Window is { } o && o.Wall == wall ? o : (Opening?)null;
            WallWith(s, shell, wall, window);
        }
    }

    /// <summary>The wall's centre line and the direction along it (left to right as seen from inside).</summary>
    private static (Vector3 Middle, Vector3 Along, float Length) Line(Shell shell, Wall wall) => wall switch
    {
        Wall.Far => (new Vector3(0, 0, shell.Depth * 0.5f + Thick * 0.5f), Vector3.UnitX, shell.Width),
        Wall.Near => (new Vector3(0, 0, -shell.Depth * 0.5f - Thick * 0.5f), -Vector3.UnitX, shell.Width),
        Wall.Left => (new Vector3(-shell.Width * 0.5f - Thick * 0.5f, 0, 0), Vector3.UnitZ, shell.Depth),
        _ => (new Vector3(shell.Width * 0.5f + Thick * 0.5f, 0, 0), -Vector3.UnitZ, shell.Depth),
    };

    private static void WallWith(Scene s, Shell shell, Wall wall, Opening? window)
    {
        var (mid, along, length) = Line(shell, wall);
        var h = shell.Height;
        var across = along.X != 0 ? Vector3.UnitZ : Vector3.UnitX;
        Vector3 Size(float len, float height) => Abs(along * len + across * Thick) + new Vector3(0, height, 0);
        void Piece(string name, float from, float to, float bottom, float top)
        {
            if (to - from < 1e-3f || top - bottom < 1e-3f) return;
            var centre = mid + along * ((from + to) * 0.5f) + new Vector3(0, (bottom + top) * 0.5f, 0);
            RangeProps.Slab(s, name, shell.Walls, centre, Size(to - from, top - bottom), surface: shell.WallSurface);
        }
        var name = "wall " + wall.ToString().ToLowerInvariant();
        if (window is not { } o)
        {
            Piece(name, -length * 0.5f, length * 0.5f, 0, h);
        }
        else
        {
            var l = o.Along - o.Width * 0.5f;
            var r = o.Along + o.Width * 0.5f;
            Piece(name, -length * 0.5f, l, 0, h);
            Piece(name, r, length * 0.5f, 0, h);
            Piece(name + " sill", l, r, 0, o.Sill);
            Piece(name + " lintel", l, r, o.Sill + o.Height, h);
            Glass(s, mid + along * o.Along + new Vector3(0, o.Sill + o.Height * 0.5f, 0), Size(o.Width, o.Height), shell.WallSurface);
            if (shell.Frame is { } frame)
            {
                // A frame round the opening and a cross of glazing bars.
                var inner = mid - across * Sign(mid, across) * (Thick * 0.5f);
                var c = inner + along * o.Along + new Vector3(0, o.Sill + o.Height * 0.5f, 0);
                var bar = 0.06f;
                Trim(s, frame, c + new Vector3(0, o.Height * 0.5f, 0), Abs(along * (o.Width + bar * 2) + across * 0.08f) + new Vector3(0, bar, 0));
                Trim(s, frame, c - new Vector3(0, o.Height * 0.5f, 0), Abs(along * (o.Width + bar * 2) + across * 0.14f) + new Vector3(0, bar, 0));
                Trim(s, frame, c - along * (o.Width * 0.5f), Abs(along * bar + across * 0.08f) + new Vector3(0, o.Height, 0));
                Trim(s, frame, c + along * (o.Width * 0.5f), Abs(along * bar + across * 0.08f) + new Vector3(0, o.Height, 0));
                Trim(s, frame, c, Abs(along * 0.04f + across * 0.04f) + new Vector3(0, o.Height, 0));
                Trim(s, frame, c, Abs(along * o.Width + across * 0.04f) + new Vector3(0, 0.04f, 0));
            }
        }
        if (shell.Skirting is { } skirt)
        {
            var inner = mid - across * Sign(mid, across) * (Thick * 0.5f + 0.01f);
            Trim(s, skirt, inner + new Vector3(0, 0.05f, 0), Abs(along * length + across * 0.02f) + new Vector3(0, 0.1f, 0));
        }
    }

    /// <summary>
    /// An unseen pane in a window: it keeps the player, the ragdolls and the props inside (in weak
    /// gravity they drifted out into space), while shots and the drag ray pass through it.
    /// </summary>
    private static void Glass(Scene s, Vector3 centre, Vector3 size, PhysicsMaterial surface)
    {
        var pane = s.CreateObject("window glass");
        pane.Layer = Layers.IgnoreRaycast;
        pane.Transform.Position = centre;
        var box = pane.AddComponent<BoxCollider>();
        box.Size = size;
        box.Material = surface;
    }

    private static float Sign(Vector3 mid, Vector3 across) => MathF.Sign(Vector3.Dot(mid, across));

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>A drawn strip with no collider (frames, skirting, stripes).</summary>
    public static MeshRenderer Trim(Scene s, Material m, Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var r = RangeProps.Piece(s, "trim", null, Mesh.Box, m, centre, size, rotation);
        r.CastShadows = false;
        return r;
    }

    /// <summary>A solid block of furniture standing on the floor at <paramref name="foot"/>.</summary>
    public static SceneObject Block(Scene s, string name, Material m, Vector3 foot, Vector3 size, PhysicsMaterial? surface = null, float yaw = 0) =>
        RangeProps.Slab(s, name, m, foot + new Vector3(0, size.Y * 0.5f, 0), size, surface: surface, rotation: Rooms.Facing(yaw));

    /// <summary>A table: a top on four legs, all solid.</summary>
    public static void Table(Scene s, string name, Material top, Material legs, Vector3 foot, Vector3 size, float yaw = 0)
    {
        var root = s.CreateObject(name);
        root.Transform.Position = foot;
        root.Transform.Rotation = Rooms.Facing(yaw);
        const float t = 0.05f;
        RangeProps.Slab(s, name + " top", top, new Vector3(0, size.Y - t * 0.5f, 0), new Vector3(size.X, t, size.Z), root.Transform, Surfaces.Wood());
        foreach (var x in new[] { -1f, 1f })
        {
            foreach (var z in new[] { -1f, 1f })
            {
                RangeProps.Slab(s, name + " leg", legs, new Vector3(x * (size.X * 0.5f - 0.06f), (size.Y - t) * 0.5f, z * (size.Z * 0.5f - 0.06f)),
                    new Vector3(0.06f, size.Y - t, 0.06f), root.Transform);
            }
        }
    }

    /// <summary>
    /// A loose prop of one body made of boxes (and drawn with them): the parts are (centre, size,
    /// material, mesh) in the prop's own space. It knocks as wood or clangs as metal.
    /// </summary>
    public static SceneObject Loose(Scene s, string name, Vector3 at, float yaw, float mass, PhysicsMaterial surface,
        params (Vector3 Centre, Vector3 Size, Material Material, Mesh? Mesh)[] parts)
    {
        var obj = s.CreateObject(name);
        obj.Transform.Position = at;
        obj.Transform.Rotation = Rooms.Facing(yaw);
        var body = obj.AddComponent<PhysicsBody>();
        body.Mass = mass;
        for (var i = 0; i < parts.Length; i++)
        {
            var (c, size, m, mesh) = parts[i];
            var part = s.CreateObject(name + " part", obj.Transform);
            part.Transform.LocalPosition = c;
            var box = part.AddComponent<BoxCollider>();
            box.Size = size;
            box.Material = surface;
            var drawn = mesh ?? Mesh.Box;
            RangeProps.Piece(s, name + " mesh", part.Transform, drawn, m, Vector3.Zero, drawn == Mesh.Cylinder ? new Vector3(size.X, size.Y * 0.5f, size.Z) : size);
        }
        Sounding(obj, surface.Name);
        return obj;
    }

    /// <summary>Wood knocks above a brisk knock, metal clangs above a walk, both at a random pitch.</summary>
    public static void Sounding(SceneObject obj, string surface)
    {
        var sounds = obj.Engine.Service<Sounds>();
        obj.AddComponent<AudioSource>().Spatial = true;
        if (surface == Surfaces.MetalName)
        {
            var clang = obj.AddComponent<metalhit>();
            clang.metalsound = sounds.MetalHit;
            clang.mag = 2f;
        }
        else
        {
            obj.AddComponent<cratessounds>().woodsound = sounds.WoodKnock;
        }
    }

    /// <summary>A still point light (ceiling light, television glow) with no fixture of its own.</summary>
    public static Light Glow(Scene s, string name, Vector3 at, Color color, float intensity, float range)
    {
        var obj = s.CreateObject(name);
        obj.Transform.Position = at;
        var light = obj.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
        light.Shadows = false;
        light.Halo = false;
        return light;
    }

    /// <summary>
    /// A lamp that stands (a floor or bedside lamp): a solid stem and a shade tagged "light" with
    /// its audio source and light, which a shot puts out; its bulb goes dark with it.
    /// </summary>
    public static Light StandingLamp(Scene s, Palette p, string name, Vector3 foot, float height, Material shade, Color color, float range)
    {
        RangeProps.Slab(s, name + " base", p["dark steel"], foot + new Vector3(0, 0.02f, 0), new Vector3(0.28f, 0.04f, 0.28f));
        RangeProps.Slab(s, name + " stem", p["dark steel"], foot + new Vector3(0, height * 0.5f, 0), new Vector3(0.04f, height, 0.04f));
        var lamp = s.CreateObject(name);
        lamp.Tag = Tags.Light;
        lamp.Transform.Position = foot + new Vector3(0, height + 0.12f, 0);
        lamp.AddComponent<BoxCollider>().Size = new Vector3(0.42f, 0.3f, 0.42f);
        RangeProps.Piece(s, "shade", lamp.Transform, Mesh.Cylinder, shade, Vector3.Zero, new Vector3(0.42f, 0.15f, 0.42f)).CastShadows = false;
        var bulb = RangeProps.Piece(s, "bulb", lamp.Transform, Mesh.Sphere, p["bulb"], new Vector3(0, -0.1f, 0), new Vector3(0.12f));
        bulb.CastShadows = false;
        lamp.AddComponent<AudioSource>().Spatial = true;
        var light = lamp.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = color;
        light.Intensity = 1.4f;
        light.Range = range;
        light.Shadows = false;
        RangeProps.DarkWhenOut(lamp, light, bulb, p);
        return light;
    }

    /// <summary>Points of light far outside a window: stars.</summary>
    public static void Stars(Scene s, Vector3 centre, Vector3 spread, int count, uint seed)
    {
        var star = new Material(Color.White) { Unlit = true, Emission = new Color(0.9f, 0.9f, 1f) };
        var x = seed;
        float Next()
        {
            // A fixed little sequence: the same sky every time, with no random stream spent.
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            return (x & 0xFFFF) / 65535f * 2f - 1f;
        }
        for (var i = 0; i < count; i++)
        {
            var at = centre + new Vector3(Next() * spread.X, Next() * spread.Y, Next() * spread.Z);
            var size = 0.08f + (Next() + 1f) * 0.08f;
            RangeProps.Piece(s, "star", null, Mesh.Sphere, star, at, new Vector3(size)).CastShadows = false;
        }
    }
}
