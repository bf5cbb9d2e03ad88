namespace Ragshot.Platform;

/// <summary>
/// Evaluates the scene's clip players and animators in the animation phase of the frame: clips,
/// then root motion, then the look-at pass. Players and animators that are off are skipped, so
/// their bones stay where they are (and bodies on them are left to physics).
/// </summary>
public sealed class AnimationSystem : SceneSystem
{
    private readonly List<ClipPlayer> _players = new();
    private readonly List<Animator> _animators = new();
    private readonly Dictionary<Type, (bool rootMotion, bool lookAt)> _handlerKinds = new();

    /// <summary>Whether a behaviour's type overrides the root-motion and look-at handlers.</summary>
    internal (bool rootMotion, bool lookAt) HandlerKinds(Behaviour b)
    {
        var t = b.GetType();
        if (!_handlerKinds.TryGetValue(t, out var k))
        {
            k = (b.HandlesRootMotion, b.HandlesLookAtPass);
            _handlerKinds[t] = k;
        }
        return k;
    }

    public IReadOnlyList<ClipPlayer> ClipPlayers => _players;
    public IReadOnlyList<Animator> Animators => _animators;

    internal void Add(ClipPlayer p) => _players.Add(p);
    internal void Remove(ClipPlayer p) => _players.Remove(p);
    internal void Add(Animator a) => _animators.Add(a);
    internal void Remove(Animator a) => _animators.Remove(a);

    protected internal override void OnAnimate(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        for (var i = 0; i < _players.Count; i++)
        {
            var p = _players[i];
            if (!p.IsActiveAndEnabled || !p.Started) continue;
            Engine.Guard(p, "animate", () => p.Evaluate(dt));
        }
        for (var i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (!a.IsActiveAndEnabled || !a.Started) continue;
            Engine.Guard(a, "animate", () => a.Evaluate(dt));
        }
    }
}
