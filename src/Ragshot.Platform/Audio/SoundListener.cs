namespace Ragshot.Platform;

/// <summary>
/// The ears of the scene: positioned sources are heard from here. The newest switched-on listener
/// wins; a scene without one hears from the camera tagged "MainCamera", and with neither, positioned
/// sources play flat.
/// </summary>
public sealed class SoundListener : Behaviour
{
    protected override void OnEnable() => Engine.Service<AudioMixer>().AddListener(this);

    protected override void OnDisable() => Engine.Service<AudioMixer>().RemoveListener(this);
}
