using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Plays a particle burst again every so often so the effect is always on show.</summary>
public sealed class LookDevRepeat : Behaviour
{
    public ParticleBurst? Burst { get; set; }
    public float Every { get; set; } = 0.9f;
    private float _t;

    protected override void OnUpdate()
    {
        _t += Time.DeltaTime;
        if (_t < Every || Burst == null) return;
        _t = 0;
        Burst.Play();
    }
}
