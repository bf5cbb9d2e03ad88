using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>A finish line: any contact plays its sound and loads the next build index 1.5 s (scaled) later.</summary>
public class win_collision : Behaviour
{
    private const float LoadDelay = 1.5f;

    public int actualscene;

    protected override void OnContactBegin(Contact contact)
    {
        // Used as present: a finish line without its sound is a content fault.
        GetComponent<AudioSource>()!.Play();
        StartRoutine(loadnextscene());
    }

    private IEnumerator<Wait?> loadnextscene()
    {
        yield return Wait.Seconds(LoadDelay);
        actualscene = Scene.BuildIndex;
        Engine.Scenes.LoadScene(actualscene + 1);
    }
}
