using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// Keeps the colour of its object's graphic a shade of another graphic's, frame by frame: the folds
/// of a ribbon whose centre changes colour on the beat follow it, a little darker, as one piece of
/// cloth would. The alpha stays the graphic's own.
/// </summary>
public sealed class FollowColor : Component
{
    /// <summary>The graphic whose colour is followed.</summary>
    public Graphic? Source;
    /// <summary>How much of the colour is kept: 1 the same, 0.75 a quarter darker.</summary>
    public float Shade = 1f;

    Graphic? own;

    protected override void Start() => own = GetComponent<Graphic>();

    // After the beat effects' updates, so this frame's colour is followed, not the last one's.
    protected override void LateUpdate()
    {
        if (Source == null || Source.IsDestroyed || own == null) return;
        var c = Source.Color;
        var k = Math.Clamp(Shade, 0f, 1f);
        own.Color = new Color(c.R * k, c.G * k, c.B * k, own.Color.A);
    }
}
