using System.Numerics;

namespace Wishreel.Engine;

public enum EmitterShape
{
    /// <summary>From one point, towards <see cref="ParticleShape.Direction"/> give or take half the spread.</summary>
    Point,
    /// <summary>From inside a circle (or its rim), outwards from the centre.</summary>
    Circle,
    /// <summary>From a line of <see cref="ParticleShape.Length"/> along the object's x axis, towards the direction.</summary>
    Edge,
    /// <summary>From inside a box of <see cref="ParticleShape.BoxSize"/>, towards the direction.</summary>
    Box,
}

/// <summary>Where particles are born and which way they set off, in the system object's own space.</summary>
public sealed class ParticleShape
{
    public EmitterShape Kind = EmitterShape.Point;
    /// <summary>The emitter's centre relative to the object's pivot.</summary>
    public Vector2 Offset;
    public float Radius = 50f;
    /// <summary>Circle: born on the rim only.</summary>
    public bool FromRim;
    /// <summary>Circle: degrees of the circle used, counter-clockwise from the x axis.</summary>
    public float Arc = 360f;
    public float Length = 200f;
    public Vector2 BoxSize = new(200f, 200f);
    /// <summary>Degrees counter-clockwise from the x axis: 90 is up.</summary>
    public float Direction = 90f;
    /// <summary>Degrees of random spread around the direction (360 scatters every way).</summary>
    public float Spread;

    /// <summary>A birth position and a unit direction, in the object's space.</summary>
    public (Vector2 position, Vector2 direction) Pick(ref ParticleRandom random)
    {
        Vector2 p;
        float angle = Direction + (random.NextFloat() - 0.5f) * Spread;
        switch (Kind)
        {
            case EmitterShape.Circle:
            {
                var a = random.NextFloat() * Arc * MathF.PI / 180f;
                var r = FromRim ? Radius : Radius * MathF.Sqrt(random.NextFloat()); // sqrt: even density over the disc
                var outward = new Vector2(MathF.Cos(a), MathF.Sin(a));
                p = outward * r;
                angle = a * 180f / MathF.PI + (random.NextFloat() - 0.5f) * Spread;
                break;
            }
            case EmitterShape.Edge:
                p = new Vector2((random.NextFloat() - 0.5f) * Length, 0f);
                break;
            case EmitterShape.Box:
                p = new Vector2((random.NextFloat() - 0.5f) * BoxSize.X, (random.NextFloat() - 0.5f) * BoxSize.Y);
                break;
            default:
                p = Vector2.Zero;
                break;
        }
        var rad = angle * MathF.PI / 180f;
        return (p + Offset, new Vector2(MathF.Cos(rad), MathF.Sin(rad)));
    }
}
