namespace Wishreel.Engine;

/// <summary>
/// Draws its <see cref="Material"/>'s main texture, tinted by the material's colour, over its object's
/// rectangle. Unlike a <see cref="RawImage"/> it is not a UI graphic: presses pass through it, and it is
/// fed by code that swaps the material's texture (a copied video frame) rather than by templates.
/// </summary>
public sealed class Renderer : Component, IDrawable
{
    public Material? Material = new();

    static readonly Rect WholeTexture = new(0, 0, 1, 1);

    public void Draw(IPainter painter)
    {
        var material = Material;
        if (material == null || material.Color.A <= 0) return;
        // A camera cannot sample the texture it is drawing into.
        if (material.MainTexture != null && ReferenceEquals(material.MainTexture, painter.Target)) return;
        var mesh = MeshBuilder.Shared.Begin(Transform.LocalToCanvas);
        mesh.Quad(Transform.Rect, WholeTexture, material.Color);
        painter.DrawTriangles(mesh.Vertices, material.MainTexture);
    }
}
