/*
 * Feeds hand-built vertex arrays to DrawCoverage and checks its three yes-or-no answers, with no
 * window or GL involved. Each theory takes its rows from the data method above it, and those rows
 * build their shapes through Mesh, Rectangle and Fan. Several rows sit a tenth of a unit either
 * side of a limit, or hold a NaN corner, to pin down which way a doubtful draw must fall. The
 * doubtful answer is the one that keeps the draw: not covering, not opaque, not invisible.
 */
using System.Numerics;
using Wishreel.Backends.Raylib;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Raylib;

/// <summary>
/// The painter leaves out draws by these answers, so a wrong "covers", "opaque" or "cannot change a
/// pixel" would lose something that should be seen: each case says which answer a draw must get.
/// </summary>
public class DrawCoverageTests
{
    const float W = ScreenCanvas.Width, H = ScreenCanvas.Height;

    /// <summary>
    /// Builds with a new MeshBuilder and copies its vertices into an array, so each row owns its
    /// data and can slice or join it with others.
    /// </summary>
    static Vertex[] Mesh(Action<MeshBuilder> build)
    {
        var mesh = new MeshBuilder().Begin(Matrix3x2.Identity);
        build(mesh);
        return mesh.Vertices.ToArray();
    }

    static Vertex[] Rectangle(float x, float y, float w, float h, float alpha = 1, float degrees = 0) => Mesh(m =>
    {
        // Begins again before any vertex is added, putting a turn about the canvas's middle in
        // place of the identity that Mesh set. Zero degrees leaves the rectangle where it was.
        m.Begin(Matrix3x2.CreateRotation(degrees * MathF.PI / 180, new Vector2(W / 2, H / 2)));
        m.Quad(new Rect(x, y, w, h), new Rect(0, 0, 1, 1), new Color(1, 0, 0, alpha));
    });

    static Vertex[] Fan(Vector2 centre, Vector2[] ring, bool closed) =>
        Mesh(m => m.Fan(centre, Color.White, ring, _ => new Color(0, 0, 1, 1), closed));

    /// <summary>
    /// Listed in order round the edge, because a fan joins neighbours. Left open, the fan lacks the
    /// wedge from the last corner to the first, which bares the canvas's left side.
    /// </summary>
    static readonly Vector2[] CanvasCorners = [new(0, 0), new(W, 0), new(W, H), new(0, H)];

    /// <summary>
    /// At 10 degrees a 720 x 1280 canvas reaches about 466 units sideways and 693 upwards from its
    /// middle, measured along the turned rectangle. Half sizes of 660 and 940 hold that; 360 and
    /// 640 do not. The two separate triangles do fill the canvas, yet false is expected: a missed
    /// cover only costs drawing time.
    /// </summary>
    public static TheoryData<string, Vertex[], bool> Covering() => new()
    {
        { "a rectangle exactly the canvas", Rectangle(0, 0, W, H), true },
        { "a larger rectangle turned by 10 degrees", Rectangle(-300, -300, W + 600, H + 600, degrees: 10), true },
        { "a rectangle the canvas's size turned by 10 degrees", Rectangle(0, 0, W, H, degrees: 10), false },
        { "a rectangle a tenth of a unit short on the right", Rectangle(0, 0, W - 0.1f, H), false },
        { "a gradient fan round the canvas's middle", Fan(new Vector2(W / 2, H / 2), CanvasCorners, closed: true), true },
        { "the same fan with one wedge missing", Fan(new Vector2(W / 2, H / 2), CanvasCorners, closed: false), false },
        { "one huge triangle", Mesh(m => m.Triangle(new(-2000, -2000), new(4000, -2000), new(-2000, 4000), Color.White)), true },
        { "two triangles not sharing a corner, together covering", Mesh(m => { m.Triangle(new(0, 0), new(W, 0), new(W, H), Color.White); m.Triangle(new(W, H), new(0, H), new(0, 0), Color.White); }), false },
        { "a rectangle with a corner not a number", Mesh(m => { m.Triangle(new(0, 0), new(0, H), new(float.NaN, H), Color.White); m.Triangle(new(0, 0), new(float.NaN, H), new(W, 0), Color.White); }), false },
        { "a small rectangle, then one over the canvas in the same draw", [.. Rectangle(10, 10, 50, 50), .. Rectangle(0, 0, W, H)], true },
    };

    [Theory]
    [MemberData(nameof(Covering))]
    public void A_draw_covers_the_canvas_only_when_it_surely_does(string what, Vertex[] vertices, bool covers) =>
        Assert.True(DrawCoverage.CoversCanvas(vertices) == covers, $"{what}: expected covers = {covers}");

    /// <summary>
    /// The third value is an input, whether the texture is opaque, and the fourth is the expected
    /// answer. The middle row takes five vertices from an opaque quad and the sixth from a fainter
    /// one, so a check that skips the last vertex fails.
    /// </summary>
    public static TheoryData<string, Vertex[], bool, bool> Opacity() => new()
    {
        { "plain colour, every corner opaque", Rectangle(0, 0, 10, 10), true, true },
        { "one corner at 0.999", [.. Rectangle(0, 0, 10, 10)[..5], Rectangle(0, 0, 10, 10, alpha: 0.999f)[5]], true, false },
        { "opaque corners over a texture with see-through pixels", Rectangle(0, 0, 10, 10), false, false },
    };

    [Theory]
    [MemberData(nameof(Opacity))]
    public void A_draw_is_opaque_only_when_its_texture_and_every_corner_are(string what, Vertex[] vertices, bool opaqueTexture, bool opaque) =>
        Assert.True(DrawCoverage.IsOpaque(vertices, opaqueTexture) == opaque, $"{what}: expected opaque = {opaque}");

    /// <summary>
    /// The rectangles at x = W and at y = -100 with height 100 only touch the canvas's edge, and a
    /// shared edge counts as outside. With a NaN corner no bounds can be relied on, so that draw
    /// must be kept.
    /// </summary>
    public static TheoryData<string, Vertex[], bool> Invisible() => new()
    {
        { "every corner fully transparent", Rectangle(0, 0, W, H, alpha: 0), true },
        { "one corner barely visible", [.. Rectangle(0, 0, W, H, alpha: 0)[..5], Rectangle(0, 0, W, H, alpha: 0.01f)[5]], false },
        { "wholly right of the canvas", Rectangle(W, 0, 100, 100), true },
        { "wholly below the canvas", Rectangle(0, -100, 100, 100), true },
        { "reaching a tenth of a unit into the canvas", Rectangle(W - 0.1f, 0, 100, 100), false },
        { "a triangle folded flat", Mesh(m => m.Triangle(new(0, 0), new(100, 100), new(200, 200), Color.White)), true },
        { "a flat triangle beside a real one", Mesh(m => { m.Triangle(new(0, 0), new(100, 100), new(200, 200), Color.White); m.Triangle(new(0, 0), new(100, 0), new(0, 100), Color.White); }), false },
        { "a corner not a number", Mesh(m => m.Triangle(new(float.NaN, 0), new(100, 0), new(0, 100), Color.White)), false },
    };

    [Theory]
    [MemberData(nameof(Invisible))]
    public void A_draw_is_left_out_only_when_it_cannot_change_a_pixel(string what, Vertex[] vertices, bool invisible) =>
        Assert.True(DrawCoverage.CannotChangeAPixel(vertices, new Rect(0, 0, W, H)) == invisible, $"{what}: expected cannot change = {invisible}");
}
