using System.Numerics;

namespace Wishreel.Engine;

/// <summary>
/// One live particle. Position and velocity are in the system's simulation space: the object's own
/// space (pivot at the origin) for local simulation, canvas space for world simulation.
/// </summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    /// <summary>The size drawn now: the start size times the size over lifetime.</summary>
    public float Size;
    /// <summary>Degrees.</summary>
    public float Rotation;
    public float AngularVelocity;
    public Color StartColor;
    /// <summary>The colour drawn now: the start colour times the colour over lifetime.</summary>
    public Color Color;
    /// <summary>A random number fixed at birth (picks a sprite variant or a confetti tilt).</summary>
    public uint Seed;

    /// <summary>From 0 at birth to 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime <= 0f ? 1f : Age / Lifetime;
}
