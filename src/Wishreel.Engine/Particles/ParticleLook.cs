namespace Wishreel.Engine;

public enum ParticleKind
{
    Circle,
    Square,
    /// <summary>A rectangle; with an <see cref="ParticleLook.Aspect"/> below 1, confetti.</summary>
    Rectangle,
    Heart,
    Star,
    /// <summary>The sprite of <see cref="ParticleLook.Sprite"/>.</summary>
    Sprite,
}

/// <summary>How particles are drawn. Drawing never feeds back into the simulation.</summary>
public sealed class ParticleLook
{
    public ParticleKind Kind = ParticleKind.Circle;
    /// <summary>Height over width of each particle (1: as tall as wide; 0.5: a confetti strip; 1.2: a balloon).</summary>
    public float Aspect = 1f;
    /// <summary>Confetti that tumbles: its width swings as it turns over, at a pace of its own.</summary>
    public bool Flutter;
    /// <summary>The picture of <see cref="ParticleKind.Sprite"/> particles, tinted by each particle's colour.</summary>
    public Sprite? Sprite;
}
