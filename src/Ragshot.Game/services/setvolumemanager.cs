using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Applies the stored master volume when a scene starts.</summary>
public class setvolumemanager : Behaviour
{
    public float volume;

    protected override void OnStart()
    {
        volume = Engine.Prefs.GetFloat(StoredKeys.Volume, 1f);
        Engine.MasterVolume = volume;
    }
}
