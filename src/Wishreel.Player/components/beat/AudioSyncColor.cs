using System.Collections;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// Turns the image of its object a random beat colour on each beat; drifts back to <see cref="restColor"/>.
/// An object drawn as a shape rather than an image is coloured the same way.
/// </summary>
public class AudioSyncColor : AudioSyncer
{
    public Color[]? beatColors;
    public Color restColor;
    public int m_randomIndx;
    public Image? m_img;

    [NonSerialized] Graphic? shape;

    protected override void Start()
    {
        m_img = GetComponent<Image>();
        if (m_img == null) shape = GetComponent<Graphic>();
    }

    Graphic Target => (Graphic?)m_img ?? shape ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no image to colour");

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_isBeat) return;
        Target.Color = Color.Lerp(Target.Color, restColor, RestFactor);
    }

    public override void OnBeat()
    {
        base.OnBeat();
        StartRoutine("MoveToColor", RandomColor());
    }

    /// <summary>A random entry of <see cref="beatColors"/>, or white when there are none.</summary>
    public Color RandomColor()
    {
        if (beatColors == null || beatColors.Length == 0) return Color.White;
        m_randomIndx = RandomNumbers.Range(0, beatColors.Length);
        return beatColors[m_randomIndx];
    }

    IEnumerator MoveToColor(Color target) => Move(() => Target.Color, v => Target.Color = v, target, Color.Lerp, NearlyEqual);

    static bool NearlyEqual(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }
}

/// <summary>A marker that templates may carry; it does nothing.</summary>
public class AudioSyncFillAll : Component
{
}
