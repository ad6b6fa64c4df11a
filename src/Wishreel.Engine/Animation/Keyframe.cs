namespace Wishreel.Engine;

/// <summary>
/// One key of a track: at <see cref="Time"/> seconds the property has <see cref="Value"/> (one number
/// per component of the property: 2 for a position, 4 for a colour, 1 for an alpha). <see cref="Ease"/>
/// shapes the move from this key to the next; <see cref="Bezier"/> holds x1, y1, x2, y2 for
/// <see cref="Ease.CubicBezier"/>.
/// </summary>
public sealed class Keyframe
{
    public float Time;
    public float[] Value = Array.Empty<float>();
    public Ease Ease = Ease.Linear;
    public float[]? Bezier;

    public Keyframe() { }

    public Keyframe(float time, Ease ease, params float[] value)
    {
        Time = time;
        Ease = ease;
        Value = value;
    }

    public static Keyframe At(float time, params float[] value) => new(time, Ease.Linear, value);
    public static Keyframe At(float time, Ease ease, params float[] value) => new(time, ease, value);
    public static Keyframe At(float time, Color c, Ease ease = Ease.Linear) => new(time, ease, c.R, c.G, c.B, c.A);

    public static Keyframe CubicBezierAt(float time, float x1, float y1, float x2, float y2, params float[] value) =>
        new(time, Ease.CubicBezier, value) { Bezier = new[] { x1, y1, x2, y2 } };
}
