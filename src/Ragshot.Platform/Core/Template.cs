namespace Ragshot.Platform;

/// <summary>A named builder of a fresh object tree. An empty template creates nothing.</summary>
public sealed class Template
{
    private readonly Func<Scene, SceneObject>? _build;

    public Template(string name, Func<Scene, SceneObject>? build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }
    public bool IsEmpty => _build == null;

    /// <summary>Seconds of scaled time after which a copy removes itself; 0 keeps it until removed.</summary>
    public float Lifetime { get; init; }

    /// <summary>
    /// Copies are kept by the scene when removed and handed out again instead of being built anew,
    /// so short-lived effects cost nothing once warm. A copy back in play is enabled and started
    /// again (not created again), and its components reset as a fresh copy would be.
    /// </summary>
    public bool Pooled { get; init; }

    public static Template Empty(string name) => new(name, null);

    internal SceneObject? Build(Scene scene) => _build?.Invoke(scene);

    public override string ToString() => IsEmpty ? $"{Name} (empty)" : Name;
}
