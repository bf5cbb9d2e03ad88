/*
 * Defines the templates for the props a player can spawn, each pairing a public name with a
 * function that builds the object in a given scene. Simple props call the room builders directly,
 * while the barrel and the lamp are assembled by helpers below. Every prop is built at the origin
 * with a palette of its own, so placing it is left to whoever instantiates the template.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>The props a player can drop into a sandbox scene, each one loose object tree made by the room builders.</summary>
public static class SpawnProps
{
    /// <summary>
    /// These names identify the templates, so code that asks for a prop must use the same string.
    /// </summary>
    public const string Crate = "prop crate";
    public const string BigCrate = "prop big crate";
    public const string Barrel = "prop barrel";
    public const string MetalPlate = "prop metal plate";
    public const string Block = "prop block";
    public const string Lamp = "prop lamp";

    internal static IEnumerable<Template> Templates() =>
    [
        new(Crate, s => RangeProps.Crate(s, Palette.Range(), "crate", Vector3.Zero, 0.7f)),
        new(BigCrate, s => RangeProps.BigCrate(s, Palette.Range(), "big crate", Vector3.Zero, new Vector3(1.2f, 0.9f, 0.9f))),
        new(Barrel, s => BarrelOf(s, Palette.Range())),
        new(MetalPlate, s =>
        {
            var p = Palette.Range();
            return Interior.Loose(s, "metal plate", Vector3.Zero, 0, 14f, Surfaces.Metal(), (Vector3.Zero, new Vector3(1f, 1f, 0.04f), p["steel"], null));
        }),
        new(Block, s => RangeProps.Block(s, Palette.Range()["block"], "block", Vector3.Zero, 0.8f)),
        new(Lamp, s => LampOf(s, Palette.Range())),
    ];

    /// <summary>A steel drum: red paint between two dark hoops, clanging as metal.</summary>
    private static SceneObject BarrelOf(Scene s, Palette p)
    {
        var paint = p.Get("barrel paint", () => new Material(new Color(0.62f, 0.14f, 0.1f)) { Smoothness = 0.45f, Metallic = 0.5f });
        // The hoops are 0.62 wide against the drum's 0.6, so they stand out 0.01 all round instead
        // of being buried in the paint.
        return Interior.Loose(s, "barrel", Vector3.Zero, 0, 30f, Surfaces.Metal(),
            (Vector3.Zero, new Vector3(0.6f, 0.9f, 0.6f), paint, Mesh.Cylinder),
            (new Vector3(0, 0.3f, 0), new Vector3(0.62f, 0.05f, 0.62f), p["dark steel"], Mesh.Cylinder),
            (new Vector3(0, -0.3f, 0), new Vector3(0.62f, 0.05f, 0.62f), p["dark steel"], Mesh.Cylinder));
    }

    /// <summary>A loose floor lamp whose shade, tagged "light", a shot puts out as the rooms' lamps do.</summary>
    private static SceneObject LampOf(Scene s, Palette p)
    {
        var lamp = Interior.Loose(s, "lamp", Vector3.Zero, 0, 6f, Surfaces.Metal(),
            (new Vector3(0, 0.03f, 0), new Vector3(0.4f, 0.06f, 0.4f), p["dark steel"], null),
            (new Vector3(0, 0.7f, 0), new Vector3(0.04f, 1.3f, 0.04f), p["dark steel"], null));
        // The shade is a child object with its own collider and tag, so a hit on it can be told
        // from one on the pole. Its centre at 1.45 and height of 0.3 put its lower edge at 1.3,
        // just below the pole's top at 1.35, so the two overlap without a gap.
        var shade = s.CreateObject("lamp shade", lamp.Transform);
        shade.Tag = Tags.Light;
        shade.Transform.LocalPosition = new Vector3(0, 1.45f, 0);
        shade.AddComponent<BoxCollider>().Size = new Vector3(0.42f, 0.3f, 0.42f);
        RangeProps.Piece(s, "shade", shade.Transform, Mesh.Cylinder, p["lamp shade"], Vector3.Zero, new Vector3(0.42f, 0.15f, 0.42f)).CastShadows = false;
        // An offset of -0.1 from the shade's centre puts the bulb at 1.35, right on the pole's
        // top.
        var bulb = RangeProps.Piece(s, "bulb", shade.Transform, Mesh.Sphere, p["bulb"], new Vector3(0, -0.1f, 0), new Vector3(0.12f));
        bulb.CastShadows = false;
        shade.AddComponent<AudioSource>().Spatial = true;
        var light = shade.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = new Color(1f, 0.85f, 0.6f);
        light.Intensity = 1.4f;
        light.Range = 6f;
        light.Shadows = false;
        // This comes last because it needs the finished light and bulb: both are handed over, with
        // the palette, to be darkened when the shade is shot.
        RangeProps.DarkWhenOut(shade, light, bulb, p);
        return lamp;
    }
}
