using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Reloads the scene 1.2 s (scaled) after its object touches a loss zone tagged "losegame".</summary>
public class Losecollision : Behaviour
{
    private const float ReloadDelay = 1.2f;

    public int actualscene;

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.Other.CompareTag(Tags.LoseGame)) StartRoutine(losegame());
    }

    private IEnumerator<Wait?> losegame()
    {
        yield return Wait.Seconds(ReloadDelay);
        Log("hey");
        Engine.Scenes.LoadScene(Scene.BuildIndex);
    }
}
