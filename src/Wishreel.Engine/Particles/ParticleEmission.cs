namespace Wishreel.Engine;

/// <summary>A burst: <see cref="Count"/> (up to <see cref="MaxCount"/>) particles at once, <see cref="Cycles"/> times, <see cref="Interval"/> seconds apart.</summary>
public sealed class ParticleBurst
{
    /// <summary>Seconds into the emission cycle.</summary>
    public float Time;
    public int Count = 30;
    /// <summary>When above <see cref="Count"/>, the count is picked at random between the two.</summary>
    public int MaxCount;
    public int Cycles = 1;
    public float Interval = 0.01f;

    public ParticleBurst() { }

    public ParticleBurst(float time, int count, int maxCount = 0)
    {
        Time = time;
        Count = count;
        MaxCount = maxCount;
    }
}

/// <summary>How many particles are born: a steady rate and bursts.</summary>
public sealed class ParticleEmission
{
    public bool Enabled = true;
    /// <summary>Particles per second.</summary>
    public float RateOverTime = 10f;
    public List<ParticleBurst> Bursts = new();
}
