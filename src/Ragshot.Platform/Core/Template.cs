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

    public static Template Empty(string name) => new(name, null);

    internal SceneObject? Build(Scene scene) => _build?.Invoke(scene);

    public override string ToString() => IsEmpty ? $"{Name} (empty)" : Name;
}
