using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Shapes that only code can make (a cone, a tapered tube), built once per engine and shared by
/// every character: skirts, plumes, horse muzzles.
/// </summary>
public sealed class DressMeshes : EngineService
{
    private readonly Dictionary<int, Mesh> _frusta = new();

    /// <summary>
    /// A closed tapered tube of height 1 along y (from −0.5 to 0.5), diameter 1 at the bottom and
    /// <paramref name="top"/> at the top (0 makes a cone), centred on the origin.
    /// </summary>
    public Mesh Frustum(float top)
    {
        var key = (int)MathF.Round(Math.Clamp(top, 0f, 4f) * 100f);
        if (_frusta.TryGetValue(key, out var mesh)) return mesh;
        const int sides = 16;
        var rTop = key / 200f;
        const float rBottom = 0.5f;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        var slope = rBottom - rTop; // outward lean of the side per unit height
        for (var i = 0; i <= sides; i++)
        {
            var a = i * MathF.Tau / sides;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var normal = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            v.Add(dir * rBottom + new Vector3(0, -0.5f, 0)); n.Add(normal);
            v.Add(dir * rTop + new Vector3(0, 0.5f, 0)); n.Add(normal);
        }
        for (var i = 0; i < sides; i++)
        {
            int b0 = i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            t.AddRange([b0, b1, t0, b1, t1, t0]);
        }
        void Cap(float y, float r, bool up)
        {
            var centre = v.Count;
            v.Add(new Vector3(0, y, 0)); n.Add(up ? Vector3.UnitY : -Vector3.UnitY);
            for (var i = 0; i <= sides; i++)
            {
                var a = i * MathF.Tau / sides;
                v.Add(new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r)); n.Add(up ? Vector3.UnitY : -Vector3.UnitY);
            }
            for (var i = 0; i < sides; i++)
            {
                if (up) t.AddRange([centre, centre + 1 + i, centre + 2 + i]);
                else t.AddRange([centre, centre + 2 + i, centre + 1 + i]);
            }
        }
        Cap(-0.5f, rBottom, up: false);
        if (rTop > 0) Cap(0.5f, rTop, up: true);
        mesh = new Mesh("frustum " + key);
        mesh.SetTriangles(v, t, n);
        _frusta[key] = mesh;
        return mesh;
    }
}

/// <summary>
/// Dress for the two-legged body, shared by the characters and the creatures built on it: faces,
/// hands, shoes, sleeves and trousers placed from the bones' own sizes.
/// </summary>
public static class DressKit
{
    public static readonly string[] Sides = ["l", "r"];

    /// <summary>Centre and radius of the head's collider.</summary>
    public static (Vector3 Centre, float Radius) Head(this CharacterDresser d)
    {
        var head = d.BoneOf("head");
        return (head.Center, head.Size.X);
    }

    /// <summary>
    /// A tapered tube from <paramref name="from"/> to <paramref name="to"/> on a bone, diameters at
    /// each end; <paramref name="flatten"/> below 1 squashes it front to back (a skirt, not a lampshade).
    /// </summary>
    public static MeshRenderer Taper(this CharacterDresser d, string bone, string name, Material m, Vector3 from, Vector3 to, float fromDiameter, float toDiameter,
        float flatten = 1f)
    {
        var mesh = d.Scene.Engine.Service<DressMeshes>().Frustum(toDiameter / fromDiameter);
        var axis = to - from;
        var length = axis.Length();
        var rotation = FromUp(axis / length);
        return d.Piece(bone, name, mesh, m, (from + to) * 0.5f, new Vector3(fromDiameter, length, fromDiameter * flatten), rotation);
    }

    /// <summary>The turn that takes +y onto <paramref name="dir"/> (a unit vector).</summary>
    public static Quaternion FromUp(Vector3 dir)
    {
        var cross = Vector3.Cross(Vector3.UnitY, dir);
        var dot = Math.Clamp(dir.Y, -1f, 1f);
        if (cross.LengthSquared() < 1e-10f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(cross), MathF.Acos(dot));
    }

    /// <summary>Eyes (white and iris), brows, nose, mouth and ears on a round head.</summary>
    public static void Face(this CharacterDresser d, Material skin, Color iris, Color brows, Color lips, float eyeGap = 0.042f)
    {
        var (c, r) = d.Head();
        var white = d.Paint(new Color(0.95f, 0.94f, 0.9f), 0.5f);
        var pupil = d.Paint(iris, 0.7f);
        var brow = d.Paint(brows, 0.1f);
        foreach (var s in new[] { -1f, 1f })
        {
            var eye = c + new Vector3(s * eyeGap, 0.01f, r * 0.86f);
            d.Ball("head", "eye white", white, eye, new Vector3(0.036f, 0.03f, 0.02f));
            d.Ball("head", "iris", pupil, eye + new Vector3(0, 0, 0.008f), new Vector3(0.018f));
            d.Box("head", "brow", brow, c + new Vector3(s * eyeGap, 0.042f, r * 0.84f), new Vector3(0.045f, 0.01f, 0.02f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -s * 0.12f));
            d.Ball("head", "ear", skin, c + new Vector3(s * r * 0.92f, 0.0f, 0), new Vector3(0.03f, 0.06f, 0.045f));
        }
        d.Box("head", "nose", skin, c + new Vector3(0, -0.025f, r * 0.95f), new Vector3(0.028f, 0.05f, 0.04f));
        d.Box("head", "mouth", d.Paint(lips, 0.3f), c + new Vector3(0, -0.07f, r * 0.82f), new Vector3(0.05f, 0.012f, 0.02f));
    }

    /// <summary>The head's skin: a slightly long ball over the collider, and a neck down to the collar.</summary>
    public static void HeadAndNeck(this CharacterDresser d, Material skin, float neckDiameter = 0.09f)
    {
        var (c, r) = d.Head();
        d.Ball("head", "face", skin, c + new Vector3(0, -0.005f, 0), new Vector3(r * 1.75f, r * 2f, r * 1.85f));
        d.Cylinder("spine", "neck", skin, new Vector3(0, d.BoneOf("head").LocalPosition.Y + 0.01f, 0), neckDiameter, 0.08f);
    }

    /// <summary>A hand at the end of each forearm.</summary>
    public static void Hands(this CharacterDresser d, Material m, float size = 1f)
    {
        foreach (var s in Sides)
        {
            var arm = "forearm." + s;
            d.Ball(arm, "hand", m, new Vector3(0, d.Length(arm) + 0.035f * size, 0.0f), new Vector3(0.075f, 0.1f, 0.05f) * size);
        }
    }

    /// <summary>Shoes whose soles reach <see cref="CharacterPoses.FootDrop"/> below the shin, toes forward.</summary>
    public static void Shoes(this CharacterDresser d, Material upper, Material? sole = null, float width = 0.11f, float length = 0.25f)
    {
        foreach (var s in Sides)
        {
            var shin = "shin." + s;
            var end = d.Length(shin);
            var drop = CharacterPoses.FootDrop;
            var height = sole == null ? drop + 0.04f : drop + 0.02f;
            d.Box(shin, "shoe", upper, new Vector3(0, end + drop - height * 0.5f - (sole == null ? 0 : 0.02f), length * 0.22f), new Vector3(width, height, length));
            if (sole != null) d.Box(shin, "sole", sole, new Vector3(0, end + drop - 0.01f, length * 0.22f), new Vector3(width + 0.01f, 0.02f, length + 0.01f));
        }
    }

    /// <summary>Covers both arms (<paramref name="upper"/> sleeves and <paramref name="lower"/> sleeves or skin).</summary>
    public static void Arms(this CharacterDresser d, Material upper, Material lower, float inflate = 0.01f)
    {
        foreach (var s in Sides)
        {
            d.Cover("upperarm." + s, upper, inflate);
            d.Cover("forearm." + s, lower, inflate * 0.8f);
        }
    }

    /// <summary>Covers the hips, thighs and shins.</summary>
    public static void Legs(this CharacterDresser d, Material hips, Material thighs, Material shins, float inflate = 0.012f)
    {
        d.Cover("pelvis", hips, inflate * 0.8f);
        foreach (var s in Sides)
        {
            d.Cover("thigh." + s, thighs, inflate);
            d.Cover("shin." + s, shins, inflate * 0.8f);
        }
    }
}
