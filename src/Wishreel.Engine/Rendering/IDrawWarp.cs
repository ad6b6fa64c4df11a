using System.Numerics;

namespace Wishreel.Engine;

/// <summary>
/// A component that bends how its object and everything below it are drawn: the renderer hands their
/// drawing through a <see cref="WarpedPainter"/> that moves every canvas point through <see cref="Warp"/>.
/// For effects a 2D transform cannot give, such as the perspective of a page turning on its hinge.
/// </summary>
public interface IDrawWarp
{
    /// <summary>Called once per frame before the object is drawn; false draws it unbent.</summary>
    bool Prepare();

    /// <summary>Where a canvas point is drawn.</summary>
    Vector2 Warp(Vector2 canvasPoint);
}
