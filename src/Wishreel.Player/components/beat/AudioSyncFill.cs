using System.Collections;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>Fills the image of its object to <see cref="beatFill"/> on each beat; drifts back to <see cref="restFill"/>.</summary>
public class AudioSyncFill : AudioSyncer
{
    public float beatFill;
    public float restFill;

    Image Target => GetComponent<Image>() ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no image to fill");

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_isBeat) return;
        var img = Target;
        img.FillAmount += (restFill - img.FillAmount) * RestFactor;
    }

    public override void OnBeat()
    {
        base.OnBeat();
        StartRoutine("MoveToFill", beatFill);
    }

    IEnumerator MoveToFill(float target) => Move(() => Target.FillAmount, v => Target.FillAmount = v, target);
}
