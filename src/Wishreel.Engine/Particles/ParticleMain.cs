using System.Numerics;

namespace Wishreel.Engine;

public enum ParticleSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

/// <summary>What every particle starts with, and how the system runs.</summary>
public sealed class ParticleMain
{
    /// <summary>Seconds of one emission cycle; bursts repeat every cycle while <see cref="Loop"/>.</summary>
    public float Duration = 5f;
    public bool Loop = true;
    public bool PlayOnAwake = true;
    /// <summary>Starts as if it had already played one whole cycle, so a steady effect (balloons, snow) is in full flow at once.</summary>
    public bool Prewarm;
    public FloatRange StartLifetime = new(3f);
    /// <summary>Canvas pixels per second, along the shape's emission direction.</summary>
    public FloatRange StartSpeed = new(100f);
    /// <summary>Canvas pixels.</summary>
    public FloatRange StartSize = new(20f);
    /// <summary>Degrees.</summary>
    public FloatRange StartRotation = new(0f);
    /// <summary>Degrees per second.</summary>
    public FloatRange RotationSpeed = new(0f);
    public ColorRange StartColor = new(Color.White);
    /// <summary>When not empty, each particle takes one of these colours at random instead of <see cref="StartColor"/> (confetti, balloons).</summary>
    public List<Color> Palette = new();
    /// <summary>Canvas pixels per second squared; y grows upward, so a fall is negative y.</summary>
    public Vector2 Gravity;
    /// <summary>Share of the velocity lost per second (0 keeps it, 1 stops a particle within about a second).</summary>
    public float Drag;
    public ParticleSpace SimulationSpace = ParticleSpace.Local;
    /// <summary>Multiplies the system's clock: 2 plays twice as fast, 0 freezes it.</summary>
    public float SimulationSpeed = 1f;
    public bool UnscaledTime;
    public int MaxParticles = 1000;
    /// <summary>The random seed; 0 takes one from the object's path, so each system differs yet repeats run to run.</summary>
    public int Seed;
}
