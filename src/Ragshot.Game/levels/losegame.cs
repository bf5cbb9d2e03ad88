using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>A loss zone: reloads the scene 1.2 s (scaled) after the player touches it.</summary>
public class losegame : Behaviour
{
    private const float ReloadDelay = 1.2f;

    public int actualscene;

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.Other.CompareTag(Tags.Player)) StartRoutine(losegamecollision());
    }

    private IEnumerator<Wait?> losegamecollision()
    {
        yield return Wait.Seconds(ReloadDelay);
        Engine.Scenes.LoadScene(Scene.BuildIndex);
    }
}
