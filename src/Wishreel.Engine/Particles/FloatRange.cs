namespace Wishreel.Engine;

/// <summary>A number picked at random between <see cref="Min"/> and <see cref="Max"/> (a constant when they are equal).</summary>
public struct FloatRange
{
    public float Min;
    public float Max;

    public FloatRange(float value) { Min = value; Max = value; }
    public FloatRange(float min, float max) { Min = min; Max = max; }

    public readonly float Pick(ref ParticleRandom random) => Min == Max ? Min : Min + (Max - Min) * random.NextFloat();

    public static implicit operator FloatRange(float value) => new(value);

    public override readonly string ToString() => Min == Max ? $"{Min}" : $"{Min}..{Max}";
}

/// <summary>A colour picked at random between two colours (each channel blended by one random share).</summary>
public struct ColorRange
{
    public Color Min;
    public Color Max;

    public ColorRange(Color value) { Min = value; Max = value; }
    public ColorRange(Color min, Color max) { Min = min; Max = max; }

    public readonly Color Pick(ref ParticleRandom random) => Min == Max ? Min : Color.Lerp(Min, Max, random.NextFloat());

    public static implicit operator ColorRange(Color value) => new(value);
}
