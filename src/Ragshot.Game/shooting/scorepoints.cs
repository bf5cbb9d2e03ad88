using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The player's kill and headshot totals: loaded from the store when the scene starts, shown
/// every frame. The rifle increments them and stores each new value itself.
/// </summary>
public class scorepoints : Behaviour
{
    private PlayerProgress? playerprogress;
    private scorepoints? scorepoint;
    public UiText? scorepointstext;
    public UiText? headshotstext;
    public int scoretotal;
    public int headshotstotal;
    private readonly CachedText _killsLine = new();
    private readonly CachedText _headshotsLine = new();

    protected override void OnCreate()
    {
        scoretotal = Engine.Prefs.GetInt(StoredKeys.Score, 0);
        headshotstotal = Engine.Prefs.GetInt(StoredKeys.Headshots, 0);
    }

    protected override void OnUpdate()
    {
        scorepointstext!.SetText(_killsLine.Format(Engine, "KILLS {0}", scoretotal));
        headshotstext!.SetText(_headshotsLine.Format(Engine, "HEADSHOTS {0}", headshotstotal));
    }
}
