using System.Numerics;
using Ragshot.Game;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Bench;

/// <summary>The range with 100 dressed soldiers standing beyond the lanes as loose ragdolls that never fall asleep.</summary>
public static class RangeCrowd
{
    public const int Soldiers = 100;
    public const string SceneName = "Scene05rangethreesoldiers";

    public static HeadlessHost Load(float dt, ulong seed)
    {
        var host = new HeadlessHost(GameBuild.CreateBuildList(), dt: dt, seed: seed);
        host.LoadScene(SceneName);
        return host;
    }

    /// <summary>Ten rows of ten; the scene's physics is kept awake.</summary>
    public static void Place(HeadlessHost host)
    {
        host.Scene.Physics().AllowSleep = false;
        var soldier = Prefabs.Get(CharacterDesigns.PrefabName(CharacterKind.Soldier));
        host.Build(s =>
        {
            for (var i = 0; i < Soldiers; i++)
            {
                var x = -11.25f + (i % 10) * 2.5f;
                var z = 13.5f + (i / 10) * 1.0f;
                s.Instantiate(soldier, new Vector3(x, 0.02f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + (i % 7 - 3) * 0.2f));
            }
        });
    }
}
