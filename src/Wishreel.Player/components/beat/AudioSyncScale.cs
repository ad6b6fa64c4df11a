using System.Collections;
using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>Grows its object to <see cref="beatScale"/> on each beat; drifts back to <see cref="restScale"/>.</summary>
public class AudioSyncScale : AudioSyncer
{
    public Vector3 beatScale;
    public Vector3 restScale;

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_isBeat) return;
        var s = Transform.LocalScale;
        Transform.LocalScale = s + (restScale - s) * RestFactor;
    }

    public override void OnBeat()
    {
        base.OnBeat();
        StartRoutine("MoveToScale", beatScale);
    }

    IEnumerator MoveToScale(Vector3 target) =>
        Move(() => Transform.LocalScale, v => Transform.LocalScale = v, target, Vector3.Lerp, NearlyEqual);

    /// <summary>Vectors closer than 1e-5 count as equal, as the engine's vector comparison does.</summary>
    static bool NearlyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
}
