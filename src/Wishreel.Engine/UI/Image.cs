using System.Numerics;

namespace Wishreel.Engine;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// Draws a sprite (or a plain rectangle without one) tinted by <see cref="Graphic.Color"/>. With a fill method,
/// only <see cref="FillAmount"/> of it is drawn: from the left (<see cref="FillOrigin"/> 0) or right (1),
/// bottom (0) or top (1), or a pie sweep from the top, clockwise unless <see cref="FillClockwise"/> is false.
/// </summary>
public class Image : Graphic
{
    public Sprite? Sprite;
    public FillMethod FillMethod = FillMethod.None;
    public float FillAmount = 1f;
    public int FillOrigin;
    public bool FillClockwise = true;
    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (letterboxed, centred).</summary>
    public bool PreserveAspect;
    /// <summary>
    /// The sprite sampled at its nearest texel instead of smoothed between texels: for a backdrop shown so
    /// dim and veiled (a few percent of what shows) that smoothing cannot be seen, where it is a tenth of
    /// what a frame costs a software rasteriser.
    /// </summary>
    public bool PointSampled;

    /// <summary>The rectangle actually drawn, in the object's own space.</summary>
    public Rect DrawnRect
    {
        get
        {
            var r = Transform.Rect;
            if (!PreserveAspect || Sprite == null || r.Width <= 0 || r.Height <= 0) return r;
            float aspect = Sprite.AspectRatio, boxAspect = r.Width / r.Height;
            if (aspect > boxAspect)
            {
                float h = r.Width / aspect;
                return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
            }
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
    }

    public override void Draw(IPainter painter)
    {
        var color = DrawColor;
        if (color.A <= 0) return;
        // A picture whose pixels have not arrived yet (a photo still decoding) shows nothing rather
        // than a plain rectangle in its place.
        if (Sprite?.Texture is Texture2D { HasPixels: false }) return;
        var uv = Sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        var toCanvas = Transform.LocalToCanvas;
        var rect = DrawnRect;
        if (Sprite is { Covers: true } && !PreserveAspect)
        {
            // The shape the image has on the canvas, so that a slot scaled unevenly still shows the photo true.
            float across = new Vector2(toCanvas.M11, toCanvas.M12).Length() * rect.Width;
            float down = new Vector2(toCanvas.M21, toCanvas.M22).Length() * rect.Height;
            uv = CoverCrop.Uv(uv, Sprite.Rect.Width, Sprite.Rect.Height, across, down);
        }
        var mesh = MeshBuilder.Shared.Begin(toCanvas);
        FillGeometry.Build(mesh, rect, uv, color, FillMethod, FillAmount, FillOrigin, FillClockwise);
        if (mesh.Count == 0) return;
        if (PointSampled) painter.DrawTrianglesPointSampled(mesh.Vertices, Sprite?.Texture);
        else painter.DrawTriangles(mesh.Vertices, Sprite?.Texture);
    }
}
