using System.Numerics;

namespace Ragshot.Platform.Desktop;

/// <summary>A point or spot light as the frame found it; SpotCos is below -1 for a point light.</summary>
internal readonly record struct LocalLight(Vector3 Position, Vector3 Direction, Color Color, float Intensity, float Range, float SpotCos, bool Halo);
