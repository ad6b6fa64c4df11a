using System.Collections;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>Spins the rotating image of its object at <see cref="beatRotate"/> on each beat; slows back to <see cref="restRotate"/>.</summary>
public class AudioSyncRotatio : AudioSyncer
{
    public float beatRotate;
    public float restRotate;

    RotateImage Target => GetComponent<RotateImage>() ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no rotating image");

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_isBeat) return;
        var r = Target;
        r.rotateSpeed += (restRotate - r.rotateSpeed) * RestFactor;
    }

    public override void OnBeat()
    {
        base.OnBeat();
        StartRoutine("MoveToFill", beatRotate);
    }

    IEnumerator MoveToFill(float target) => Move(() => Target.rotateSpeed, v => Target.rotateSpeed = v, target);
}
