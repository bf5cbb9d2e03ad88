using System.Text;
using Ragshot.Platform;

namespace Ragshot;

/// <summary>
/// A replay's private data folder: the stored values and settings files its recording started
/// from, so the replay neither depends on the player's folder nor writes to it. Deleted after.
/// </summary>
internal sealed class ReplayFolder : IDisposable
{
    private const long MaxSettingsBytes = 1 << 20;

    private ReplayFolder(string path) => Path = path;

    public string Path { get; }

    public static ReplayFolder Create(InputRecording recording)
    {
        var folder = new ReplayFolder(Directory.CreateTempSubdirectory("ragshot-replay-").FullName);
        try
        {
            var prefs = new PrefsStore();
            if (recording.Stored is { } stored)
            {
                foreach (var (k, v) in stored.Ints) prefs.SetInt(k, v);
                foreach (var (k, v) in stored.Floats) prefs.SetFloat(k, v);
            }
            File.WriteAllBytes(System.IO.Path.Combine(folder.Path, PrefsStore.FileName), prefs.Serialize());
            foreach (var (name, text) in recording.Files ?? new())
            {
                File.WriteAllText(System.IO.Path.Combine(folder.Path, name), text, new UTF8Encoding(false));
            }
            return folder;
        }
        catch
        {
            folder.Dispose();
            throw;
        }
    }

    /// <summary>Notes in the recording what the run starts from: the engine's stored values and the settings files.</summary>
    public static void CaptureStart(InputRecording recording, Engine engine, string dataDir)
    {
        recording.Stored = new RecordedPrefs
        {
            Ints = new Dictionary<string, int>(engine.Prefs.Ints),
            Floats = new Dictionary<string, float>(engine.Prefs.Floats),
        };
        recording.Files = new Dictionary<string, string>();
        foreach (var name in InputRecording.ReplayableFiles)
        {
            try
            {
                if (DataFile.ReadIfExists(System.IO.Path.Combine(dataDir, name), MaxSettingsBytes) is { } bytes)
                    recording.Files[name] = Encoding.UTF8.GetString(bytes);
            }
            // A settings file the game could not read either: the replay starts without it, as the run did.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { }
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
