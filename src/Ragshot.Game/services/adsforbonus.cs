using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>An advertisement every 60 seconds of scaled play: none while the game is frozen, half as often in slow motion.</summary>
public class adsforbonus : Behaviour
{
    public float timeleft;

    public const float Interval = 60f;

    // Showing needs an initialised service, and a sandbox scene has nothing else that does it.
    protected override void OnStart() =>
        Engine.Service<AdService>().Initialize(Engine.Service<BuildSettings>().AdsGameId, false);

    protected override void OnUpdate()
    {
        timeleft += Time.DeltaTime;
        if (timeleft < Interval) return;
        Engine.Service<AdService>().Show();
        timeleft = 0;
    }
}
