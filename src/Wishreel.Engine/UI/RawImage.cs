namespace Wishreel.Engine;

/// <summary>Shows a whole texture (a photo, a video frame, a camera's render texture) through a uv rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture;
    /// <summary>The part of the texture shown, in texture coordinates (0..1, y up).</summary>
    public Rect UvRect = new(0, 0, 1, 1);

    public override void Draw(IPainter painter)
    {
        var color = DrawColor;
        if (color.A <= 0) return;
        // A camera cannot sample the texture it is drawing into.
        if (Texture != null && ReferenceEquals(Texture, painter.Target)) return;
        var mesh = MeshBuilder.Shared.Begin(Transform.LocalToCanvas);
        mesh.Quad(Transform.Rect, UvRect, color);
        painter.DrawTriangles(mesh.Vertices, Texture);
    }
}
