using System.Numerics;

namespace Wishreel.Engine;

/// <summary>A corner of a drawn triangle: canvas position (y up), texture coordinate (0..1, y up), colour.</summary>
public record struct Vertex(Vector2 Position, Vector2 Uv, Color Color);
