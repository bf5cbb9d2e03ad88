/*
 * Drives the real window for 70 frames while a scripted behaviour spawns things, saves into slots
 * 1 and 2 and opens the load screen, then checks what the saves left behind. Play acts by frame
 * number, and the assertions run after DesktopHost.Run has returned. They look for a picture file
 * per slot under the data folder, a picture under each slot's key in UiPictures, and a menu that
 * is still open. The engine outlives the run, so its services and scene can still be queried.
 */
using Ragshot.Game;
using Ragshot.Platform.Desktop;

namespace Ragshot.Platform.Desktop.Tests;

/// <summary>A save made in the window carries a small picture of the world, which the Save/Load screen shows.</summary>
public sealed class SaveThumbnailTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ragshot-thumbs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Spawns a few things, saves into two slots and opens the screen on its load side.</summary>
    private sealed class Play : Behaviour
    {
        private int _frame;

        protected override void OnUpdate()
        {
            var spawn = Scene.FindComponent<SpawnMenu>()!;
            // The first update counts as frame 1. Spawned things get 30 frames before the first
            // save, and the last step comes well before frame 70.
            switch (++_frame)
            {
                case 10:
                    spawn.Open();
                    // Entries are picked by label, so a label that is not in the menu is skipped
                    // without an error.
                    foreach (var e in SandboxTools.Columns.SelectMany(c => c.Entries).Where(e => e.Label is "Man" or "Zombie" or "Crate")) spawn.Spawn(e);
                    spawn.Close();
                    break;
                case 40:
                    Engine.Service<SceneSaves>().Save(1, "Range crowd");
                    break;
                case 44:
                    Engine.Service<SceneSaves>().Save(2, "Second look");
                    break;
                case 48:
                    Scene.FindComponent<SaveLoadMenu>()!.Open(saving: false);
                    break;
            }
        }
    }

    [DisplayFact]
    public void A_save_in_the_window_keeps_a_thumbnail_of_the_world_and_the_screen_shows_it()
    {
        using var engine = new Engine(new EngineOptions { DataDir = _dir, Headless = false, BuildList = GameBuild.CreateBuildList() });
        using var strict = new Platform.Testing.StrictLog(engine.Log);
        engine.LoadFirstScene("Scene02rangesoldiercrates");
        engine.BuildScene(s => s.CreateObject("play").AddComponent<Play>());
        var shot = Path.Combine(_dir, "screen.png");
        Assert.Equal(0, DesktopHost.Run(engine, new DesktopRunOptions { Frames = 70, ScreenshotPath = shot, VSync = false, Width = 1280, Height = 720 }));

        foreach (var slot in (int[])[1, 2])
        {
            var (rgba, w, h) = Png.Decode(File.ReadAllBytes(Path.Combine(_dir, SaveSlots.FolderName, SaveSlots.PictureName(slot))));
            Assert.Equal(SceneSaves.ThumbnailWidth, w);
            // Accepts shapes from 2:1 to square; a 16:9 picture like the window's fits.
            Assert.InRange(h, w / 2, w);
            // A picture of the room, not one flat colour (the UI is not in it, nor a menu's veil).
            var bright = Enumerable.Range(0, w * h).Select(i => rgba[i * 4] + rgba[i * 4 + 1] + rgba[i * 4 + 2]).ToArray();
            // Brightness is the sum of three channels, 0..765, so a spread of 200 is about 67 per
            // channel.
            Assert.True(bright.Max() - bright.Min() > 200, $"slot {slot}'s picture spans only {bright.Min()}..{bright.Max()}");
            Assert.True(engine.Service<UiPictures>().Contains(SaveSlots.PictureKey(slot)));
        }
        Assert.True(engine.Scene.FindComponent<SaveLoadMenu>()!.IsOpen);
    }
}
