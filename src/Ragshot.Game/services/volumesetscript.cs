using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The settings panel: master volume, look and movement sensitivity, each stored the moment its
/// slider moves, and a button back to the ragdoll selection.
/// </summary>
public class volumesetscript : Behaviour
{
    public UiSlider? slidervolume;
    public UiSlider? slidersensitivity;
    public UiSlider? moveslidersensitivity;
    public MSFPSControllerFree? movescript;
    public PlayerProgress? playerProgress;

    public const float StartVolume = 50f;
    public const float StartSensitivity = 45f;
    public const float StartMoveSensitivity = 12f;

    protected override void OnStart()
    {
        // Without notifying: opening the panel must store nothing the player did not choose.
        slidervolume!.SetValueWithoutNotify(Engine.Prefs.GetFloat(StoredKeys.Volume, StartVolume));
        slidersensitivity!.SetValueWithoutNotify(StoredValues.Speed(Engine, StoredKeys.SensitivityFloat, StartSensitivity));
        moveslidersensitivity!.SetValueWithoutNotify(StoredValues.Speed(Engine, StoredKeys.MoveSensitivity, StartMoveSensitivity));
    }

    public void OnVolumeChanged()
    {
        var v = slidervolume!.Value;
        Engine.MasterVolume = v;
        Engine.Prefs.SetFloat(StoredKeys.Volume, v);
    }

    public void slidersensitivityfunc()
    {
        playerProgress = new PlayerProgress { sensitivityfloat = slidersensitivity!.Value };
        Engine.Prefs.SetFloat(StoredKeys.SensitivityFloat, playerProgress.sensitivityfloat);
    }

    public void moveslidersensitivityfunc()
    {
        playerProgress = new PlayerProgress { movesensitivity = moveslidersensitivity!.Value };
        Engine.Prefs.SetFloat(StoredKeys.MoveSensitivity, playerProgress.movesensitivity);
    }

    public void MAINMENUSETVOLUMME() => Engine.Scenes.LoadScene(SceneCatalogue.SelectRagdoll);
}
