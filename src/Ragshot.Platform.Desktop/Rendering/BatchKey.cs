namespace Ragshot.Platform.Desktop;

/// <summary>Mirrored: the world matrix flips handedness (a negative scale), so its triangles wind the other way.</summary>
internal readonly record struct BatchKey(Mesh Mesh, int Lod, MaterialKey Material, bool ReceiveShadows, bool Mirrored);
