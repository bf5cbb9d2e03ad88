using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ragshot.Game;
using Ragshot.Platform;

namespace Ragshot.Bench;

/// <summary>
/// Saving and loading the range crowd of 100 ragdolls, in alternating rounds beside the bare
/// library doing the same file work: the save (gather the scene, JSON, the atomic write) against
/// serialising the same save and writing it with one synced write; the strict read against a bare
/// read and deserialise; and a whole load (the scene afresh, the crowd spawned again and posed)
/// against loading the scene plainly and spawning the crowd with the prefab registry.
/// `--short` (CI): fewer rounds.
/// </summary>
public static class SaveLoadBench
{
    private const float Dt = 0.02f;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        var rounds = args.Contains("--short") ? 3 : 10;
        using var host = RangeCrowd.Load(Dt, seed: 5);
        RangeCrowd.Place(host);
        host.RunFrames(25);
        var saves = host.Engine.Service<SceneSaves>();
        var path = Path.Combine(SaveSlots.Folder(host.Engine)!, SaveSlots.FileName(1));
        var barePath = Path.Combine(host.DataDir, "bare.json");
        var options = new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
        double save = 0, gather = 0, bareSave = 0, read = 0, bareRead = 0, load = 0, bareLoad = 0;
        SceneSaveFile? file = null;
        for (var round = 0; round < rounds; round++)
        {
            var t = Stopwatch.GetTimestamp();
            if (!saves.Save(1, "bench")) throw new InvalidOperationException(saves.Message);
            save += Ms(t);
            t = Stopwatch.GetTimestamp();
            _ = SceneState.Capture(host.Scene, saves.Layout!, 1, "bench").ToBytes();
            gather += Ms(t);

            file = SaveSlots.Read(host.Engine, 1);
            t = Stopwatch.GetTimestamp();
            using (var fs = new FileStream(barePath, FileMode.Create, FileAccess.Write))
            {
                fs.Write(JsonSerializer.SerializeToUtf8Bytes(file, options));
                fs.Flush(true);
            }
            bareSave += Ms(t);

            t = Stopwatch.GetTimestamp();
            file = SaveSlots.Read(host.Engine, 1);
            read += Ms(t);
            t = Stopwatch.GetTimestamp();
            _ = JsonSerializer.Deserialize<SceneSaveFile>(File.ReadAllBytes(barePath), options);
            bareRead += Ms(t);

            // A whole load: the frame that builds the scene and the frame that puts the save on it.
            t = Stopwatch.GetTimestamp();
            if (!saves.Load(1)) throw new InvalidOperationException(saves.Message);
            host.RunUntil(() => host.Scene.FindComponent<SavedSceneApplier>() == null && host.Engine.Scenes.IsLoadPending == false, 5, "the save is loaded");
            load += Ms(t);

            t = Stopwatch.GetTimestamp();
            host.Engine.Scenes.LoadScene(RangeCrowd.SceneName);
            host.Frame();
            RangeCrowd.Place(host);
            host.Frame();
            bareLoad += Ms(t);
            host.RunFrames(5);
        }
        var kb = new FileInfo(path).Length / 1024.0;
        Console.WriteLine(string.Format(Inv, "save file: {0:0} KB for {1} ragdolls, {2} bodies, {3} spawned; {4} rounds", kb, RangeCrowd.Soldiers, file!.Bodies.Count, file.Spawned.Count, rounds));
        Console.WriteLine(string.Format(Inv, "read cost: {0:0.00} ms strict (bare read and deserialise {1:0.00} ms, ratio {2:0.00})", read / rounds, bareRead / rounds, read / bareRead));
        Console.WriteLine(string.Format(Inv, "load cost: {0:0.0} ms from the click to the crowd posed (plain scene load and spawn {1:0.0} ms, ratio {2:0.00})", load / rounds, bareLoad / rounds, load / bareLoad));
        Console.WriteLine(string.Format(Inv, "save cost: {0:0.00} ms at {1} ragdolls, {4:0.00} ms of it gathering the scene and its JSON (bare serialise and synced write {2:0.00} ms, ratio {3:0.00})", save / rounds, RangeCrowd.Soldiers, bareSave / rounds, save / bareSave, gather / rounds));
        return 0;
    }

    private static double Ms(long start) => (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
}
