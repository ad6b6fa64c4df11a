using System.Collections;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>Speeds the particle system of its object up to <see cref="beatFill"/> on each beat; drifts back to <see cref="restFill"/>.</summary>
public class AudioSyncParicleSpped : AudioSyncer
{
    public ParticleSystem? ps;
    public float beatFill;
    public float restFill;

    /// <summary>Looked up afresh on every use, since the theme may swap its particles.</summary>
    ParticleSystem System => ps = GetComponent<ParticleSystem>() ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no particle system");

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_isBeat) return;
        var p = System;
        p.SimulationSpeed += (restFill - p.SimulationSpeed) * RestFactor;
    }

    public override void OnBeat()
    {
        base.OnBeat();
        StartRoutine("MoveToFill", beatFill);
    }

    IEnumerator MoveToFill(float target) => Move(() => System.SimulationSpeed, v => System.SimulationSpeed = v, target);
}
