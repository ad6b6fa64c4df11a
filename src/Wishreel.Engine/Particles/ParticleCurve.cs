namespace Wishreel.Engine;

/// <summary>A key of a <see cref="ParticleCurve"/>: at <see cref="Time"/> (0 at birth, 1 at death) the value is <see cref="Value"/>.</summary>
public struct CurveKey
{
    public float Time;
    public float Value;
    /// <summary>How the value moves from this key to the next.</summary>
    public Ease Ease;

    public CurveKey(float time, float value, Ease ease = Ease.Linear)
    {
        Time = time;
        Value = value;
        Ease = ease;
    }
}

/// <summary>A multiplier over a particle's life; no keys means 1 throughout.</summary>
public sealed class ParticleCurve
{
    public List<CurveKey> Keys = new();

    public ParticleCurve() { }
    public ParticleCurve(params CurveKey[] keys) => Keys = keys.ToList();

    public float Evaluate(float t)
    {
        var keys = Keys;
        int n = keys.Count;
        if (n == 0) return 1f;
        if (t <= keys[0].Time) return keys[0].Value;
        if (t >= keys[n - 1].Time) return keys[n - 1].Value;
        int i = 0;
        while (i < n - 2 && keys[i + 1].Time <= t) i++;
        var a = keys[i]; var b = keys[i + 1];
        var span = b.Time - a.Time;
        var e = Easing.Evaluate(a.Ease, span <= 0f ? 1f : (t - a.Time) / span);
        return a.Value + (b.Value - a.Value) * e;
    }
}

/// <summary>A key of a <see cref="ParticleGradient"/>.</summary>
public struct GradientKey
{
    public float Time;
    public Color Color;

    public GradientKey(float time, Color color)
    {
        Time = time;
        Color = color;
    }
}

/// <summary>A colour multiplier over a particle's life (alpha included, for fading out); no keys means white.</summary>
public sealed class ParticleGradient
{
    public List<GradientKey> Keys = new();

    public ParticleGradient() { }
    public ParticleGradient(params GradientKey[] keys) => Keys = keys.ToList();

    /// <summary>White at full alpha, fading to transparent over the last part of the life.</summary>
    public static ParticleGradient FadeOut(float from = 0.7f) =>
        new(new GradientKey(0f, Color.White), new GradientKey(from, Color.White), new GradientKey(1f, Color.White.WithAlpha(0f)));

    public Color Evaluate(float t)
    {
        var keys = Keys;
        int n = keys.Count;
        if (n == 0) return Color.White;
        if (t <= keys[0].Time) return keys[0].Color;
        if (t >= keys[n - 1].Time) return keys[n - 1].Color;
        int i = 0;
        while (i < n - 2 && keys[i + 1].Time <= t) i++;
        var a = keys[i]; var b = keys[i + 1];
        var span = b.Time - a.Time;
        return Color.Lerp(a.Color, b.Color, span <= 0f ? 1f : (t - a.Time) / span);
    }
}
