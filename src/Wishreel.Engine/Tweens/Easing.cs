namespace Wishreel.Engine;

/// <summary>Maps a segment's progress (0 to 1) to the share of the change applied at that point.</summary>
public static class Easing
{
    /// <summary>The eased share at progress <paramref name="t"/> (clamped to 0…1). For <see cref="Ease.CubicBezier"/> use the overload with control values.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.Constant: return t >= 1f ? 1f : 0f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return (1f - MathF.Cos(t * MathF.PI)) / 2f;
            case Ease.InBack: return BackIn(t);
            case Ease.OutBack: return 1f - BackIn(1f - t);
            case Ease.InOutBack: return t < 0.5f ? BackIn(2f * t) / 2f : 1f - BackIn(2f - 2f * t) / 2f;
            case Ease.OutBounce: return BounceOut(t);
            case Ease.OutElastic:
                if (t is 0f or 1f) return t;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.CubicBezier: return Bezier(t, 0.25f, 0.1f, 0.25f, 1f); // CSS "ease" when no control values are given
            default: return t;
        }
    }

    /// <summary>The eased share for a key: its ease, and its control values when the ease is <see cref="Ease.CubicBezier"/>.</summary>
    public static float Evaluate(Ease ease, float t, float[]? bezier)
    {
        if (ease == Ease.CubicBezier && bezier is { Length: 4 })
            return Bezier(Math.Clamp(t, 0f, 1f), bezier[0], bezier[1], bezier[2], bezier[3]);
        return Evaluate(ease, t);
    }

    const float BackOvershoot = 1.70158f;
    static float BackIn(float t) => t * t * ((BackOvershoot + 1f) * t - BackOvershoot);

    static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>
    /// A cubic Bézier from (0,0) to (1,1) with control points (x1,y1) and (x2,y2): finds the curve
    /// parameter whose x is <paramref name="x"/> (Newton steps, bisection when the slope is flat) and returns its y.
    /// </summary>
    public static float Bezier(float x, float x1, float y1, float x2, float y2)
    {
        if (x <= 0f) return 0f;
        if (x >= 1f) return 1f;
        x1 = Math.Clamp(x1, 0f, 1f);
        x2 = Math.Clamp(x2, 0f, 1f); // x must grow with the parameter, or the curve is not a function of time
        float s = x;
        for (int i = 0; i < 8; i++)
        {
            var err = Cubic(s, x1, x2) - x;
            if (MathF.Abs(err) < 1e-6f) return Cubic(s, y1, y2);
            var slope = Slope(s, x1, x2);
            if (MathF.Abs(slope) < 1e-6f) break;
            s = Math.Clamp(s - err / slope, 0f, 1f);
        }
        float lo = 0f, hi = 1f;
        s = x;
        for (int i = 0; i < 40; i++)
        {
            var v = Cubic(s, x1, x2);
            if (MathF.Abs(v - x) < 1e-6f) break;
            if (v < x) lo = s; else hi = s;
            s = (lo + hi) / 2f;
        }
        return Cubic(s, y1, y2);
    }

    // One coordinate of the curve at parameter s, with end points 0 and 1.
    static float Cubic(float s, float p1, float p2)
    {
        var u = 1f - s;
        return 3f * u * u * s * p1 + 3f * u * s * s * p2 + s * s * s;
    }

    static float Slope(float s, float p1, float p2)
    {
        var u = 1f - s;
        return 3f * u * u * p1 + 6f * u * s * (p2 - p1) + 3f * s * s * (1f - p2);
    }
}
