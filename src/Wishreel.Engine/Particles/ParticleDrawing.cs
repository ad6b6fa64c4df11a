using System.Numerics;

namespace Wishreel.Engine;

/// <summary>
/// Turns a particle system's live particles into triangles: one small shape (or sprite quad) per
/// particle, sized, turned and tinted by the particle, all in one draw call per system.
/// </summary>
public static class ParticleDrawing
{
    static readonly Rect Unit = new(-0.5f, -0.5f, 1f, 1f);
    static readonly Vector2[] CircleRing = ShapeOutline.Ellipse(Unit, 16);
    static readonly Vector2[] HeartRing = ShapeOutline.Heart(Unit, 32);
    static readonly Vector2[] StarRing = ShapeOutline.Star(Unit, 5, 0.45f);
    // The heart's fan centre sits a little below the middle, inside both lobes and above the tip.
    static readonly Vector2 HeartCentre = new(0f, -0.05f);

    public static void Draw(ParticleSystem system, IPainter painter)
    {
        var particles = system.Particles;
        if (particles.Length == 0) return;
        var look = system.Look;
        var space = system.Main.SimulationSpace == ParticleSpace.Local ? system.Transform.LocalToCanvas : Matrix3x2.Identity;
        var sprite = look.Kind == ParticleKind.Sprite ? look.Sprite : null;
        if (look.Kind == ParticleKind.Sprite && sprite == null) return; // nothing to draw with yet

        var mesh = MeshBuilder.Shared.Begin(Matrix3x2.Identity);
        foreach (ref readonly var p in particles)
        {
            if (p.Color.A <= 0f || p.Size <= 0f) continue;
            var width = p.Size;
            var height = look.Kind == ParticleKind.Sprite
                ? p.Size / MathF.Max(1e-3f, sprite!.AspectRatio) * look.Aspect
                : p.Size * look.Aspect;
            if (look.Flutter)
            {
                // Each piece tumbles at its own pace and phase, taken from its birth seed.
                var pace = 4f + (p.Seed & 0xFF) / 255f * 6f;
                var phase = (p.Seed >> 8 & 0xFF) / 255f * MathF.Tau;
                width *= MathF.Max(0.15f, MathF.Abs(MathF.Cos(p.Age * pace + phase)));
            }
            mesh.Transform = Matrix3x2.CreateScale(width, height)
                * Matrix3x2.CreateRotation(p.Rotation * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(p.Position)
                * space;
            switch (look.Kind)
            {
                case ParticleKind.Circle: Fan(mesh, Vector2.Zero, CircleRing, p.Color); break;
                case ParticleKind.Heart: Fan(mesh, HeartCentre, HeartRing, p.Color); break;
                case ParticleKind.Star: Fan(mesh, Vector2.Zero, StarRing, p.Color); break;
                case ParticleKind.Sprite: mesh.Quad(Unit, sprite!.UvRect, p.Color); break;
                default: mesh.Quad(Unit, default, p.Color); break;
            }
        }
        if (mesh.Count > 0) painter.DrawTriangles(mesh.Vertices, sprite?.Texture);
    }

    static void Fan(MeshBuilder mesh, Vector2 centre, Vector2[] ring, Color c)
    {
        for (int i = 0; i < ring.Length; i++) mesh.Triangle(centre, ring[i], ring[(i + 1) % ring.Length], c);
    }
}
