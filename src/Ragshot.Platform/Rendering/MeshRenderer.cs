namespace Ragshot.Platform;

/// <summary>Draws a mesh at its object's transform with a material.</summary>
public sealed class MeshRenderer : Behaviour
{
    private Mesh _mesh = Mesh.Box;
    private Material _material = new();

    public Mesh Mesh
    {
        get => _mesh;
        set => _mesh = value ?? Mesh.Box;
    }

    public Material Material
    {
        get => _material;
        set => _material = value ?? new Material();
    }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Shortcut for <c>Material.Color</c>.</summary>
    public Color Color
    {
        get => _material.Color;
        set => _material.Color = value;
    }

    /// <summary>True when the renderer draws this frame: enabled on an active object.</summary>
    public bool IsVisible => IsActiveAndEnabled;
}
