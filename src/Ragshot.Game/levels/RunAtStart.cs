using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Runs a call once at start: scene content that invokes an operation by name.</summary>
public sealed class RunAtStart : Behaviour
{
    public Action? call;

    protected override void OnStart() => call?.Invoke();
}
