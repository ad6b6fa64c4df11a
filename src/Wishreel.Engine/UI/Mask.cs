namespace Wishreel.Engine;

/// <summary>
/// Clips the object's children to its rectangle, or to an ellipse or rounded rectangle (photo frames).
/// The object's own graphic, if any, is drawn unclipped unless <see cref="ShowMaskGraphic"/> is false.
/// </summary>
public sealed class Mask : Component, IClipper
{
    public MaskShape Shape = MaskShape.Rectangle;
    public float CornerRadius = 24f;
    public bool ShowMaskGraphic = true;

    public bool HidesOwnGraphic => !ShowMaskGraphic;

    public MaskRegion? GetClipRegion() =>
        new MaskRegion(Transform.Rect, Transform.LocalToCanvas, Shape, Shape == MaskShape.RoundedRectangle ? CornerRadius : 0);
}
