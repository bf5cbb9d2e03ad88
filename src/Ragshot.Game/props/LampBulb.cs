using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// A lamp's bulb glows while its light is on and goes dark with it, whoever switched it off (a
/// shot or a hard knock), so a lamp that is out looks out.
/// </summary>
public sealed class LampBulb : Behaviour
{
    public Light? lamp;
    public MeshRenderer? bulb;
    public Material? lit;
    public Material? dark;

    protected override void OnUpdate()
    {
        var on = lamp != null && lamp.IsActiveAndEnabled;
        var want = on ? lit : dark;
        if (bulb != null && want != null && bulb.Material != want) bulb.Material = want;
    }
}
