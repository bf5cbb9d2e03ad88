using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Reads the volume and look sensitivity at start and keeps neither; nothing uses its fields.</summary>
public class setplayerprefs : Behaviour
{
    public int volumevalue;
    public float sensitivityfloat;

    protected override void OnStart()
    {
        _ = Engine.Prefs.GetFloat(StoredKeys.Volume);
        _ = Engine.Prefs.GetFloat(StoredKeys.SensitivityFloat);
    }
}
