/*
 * Checks the triangles a particle system hands to a painter: their colour, place, size and
 * texture. Still builds a system whose particles come only from Emit and do not move,
 * TrianglePainter records the draw calls, and the tests inspect the recorded vertices. No frame is
 * stepped, so the particles are drawn as they were born.
 */
using System.Numerics;

namespace Wishreel.Engine.Tests.Particles;

public class ParticleDrawingTests : IDisposable
{
    readonly World world = new();
    public void Dispose() => world.Dispose();

    ParticleSystem Still(ParticleKind kind, Sprite? sprite = null)
    {
        var o = new SceneObject("Sparkles");
        o.Transform.AnchoredPosition = new Vector2(100f, -200f);
        o.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartSpeed = new FloatRange(0f);
        ps.Main.StartSize = new FloatRange(10f);
        ps.Main.StartColor = new ColorRange(Color.Red);
        ps.Look.Kind = kind;
        ps.Look.Sprite = sprite;
        world.Scenes.AddRoot(o);
        return ps;
    }

    [Theory]
    [InlineData(ParticleKind.Circle)]
    [InlineData(ParticleKind.Heart)]
    [InlineData(ParticleKind.Star)]
    [InlineData(ParticleKind.Rectangle)]
    public void Each_particle_is_drawn_in_its_colour_around_its_canvas_position_scaled_with_its_object(ParticleKind kind)
    {
        var ps = Still(kind);
        ps.Emit(3);
        var painter = new TrianglePainter();
        ps.Draw(painter);

        var (vertices, texture) = Assert.Single(painter.Calls);
        Assert.Null(texture);
        Assert.Equal(0, vertices.Length % 3);
        Assert.All(vertices, v => Assert.Equal(Color.Red, v.Color));
        var centre = ps.CanvasPosition(ps.Particles[0]); // a point emitter: all three share it
        // CanvasPosition measures from a different origin than AnchoredPosition: an x of 100
        // becomes 460.
        Assert.Equal(new Vector2(460f, 440f), centre);
        var reach = vertices.Max(v => Vector2.Distance(v.Position, centre));
        // A size of 10 doubled is 20 across: a circle reaches 10, a square's corner 10 × √2 =
        // 14.14, which sets the upper bound.
        Assert.InRange(reach, 9f, 14.2f); // 10 px particles on an object scaled by 2: about 10 px from the centre
    }

    [Fact]
    public void Sprite_particles_sample_their_sprite_and_skip_drawing_without_one()
    {
        var texture = new Texture2D(8, 4, Color.White);
        var ps = Still(ParticleKind.Sprite, Sprite.Create(texture));
        ps.Emit(2);
        var painter = new TrianglePainter();
        ps.Draw(painter);
        var (vertices, drawnWith) = Assert.Single(painter.Calls);
        Assert.Same(texture, drawnWith);
        // Each quad is two triangles of three vertices: 2 × 2 × 3 = 12.
        Assert.Equal(12, vertices.Length); // two quads
        Assert.Equal(1f, vertices.Max(v => v.Uv.X));

        ps.Look.Sprite = null;
        // Without the clear, the call recorded above would fail the Empty check.
        painter.Calls.Clear();
        ps.Draw(painter);
        Assert.Empty(painter.Calls);
    }
}
