using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>The screen before the first wave: its no-thanks button shows after 4 s and starts wave 1.</summary>
public class fadeinadvancebutton : Behaviour
{
    public SceneObject? nothanksbutton;

    public const float ButtonDelay = 4f;

    protected override void OnStart()
    {
        Time.TimeScale = 1;
        nothanksbutton!.SetActive(false);
        Schedule(nameof(fadeinbutton), fadeinbutton, ButtonDelay);
    }

    private void fadeinbutton() => nothanksbutton!.SetActive(true);

    public void nothanks() => Engine.Scenes.LoadScene(BuildIndex.FirstWave);
}
