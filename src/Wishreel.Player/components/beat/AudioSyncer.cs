using System.Collections;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The base of the beat effects: a beat is a crossing of <see cref="bias"/> by the shared spectrum
/// value, up or down, more than <see cref="timeStep"/> seconds after the previous beat. Subclasses
/// move one property to a beat value on each beat and let it drift back to rest in between.
/// </summary>
public abstract class AudioSyncer : Component
{
    public float bias;
    public float timeStep;
    public float timeToBeat;
    public float restSmoothTime;
    public float m_previousAudioValue;
    public float m_audioValue;
    public float m_timer;
    public bool m_isBeat;

    protected override void Update() => OnUpdate();

    public virtual void OnUpdate()
    {
        m_previousAudioValue = m_audioValue;
        m_audioValue = AudioSpectrum.spectrumValue;
        if (m_previousAudioValue > bias && m_audioValue <= bias && m_timer > timeStep) OnBeat();
        if (m_previousAudioValue <= bias && m_audioValue > bias && m_timer > timeStep) OnBeat();
        m_timer += Time.DeltaTime;
    }

    public virtual void OnBeat()
    {
        Debug.Log("beat");
        m_timer = 0;
        m_isBeat = true;
    }

    /// <summary>The drift factor of this frame: <see cref="restSmoothTime"/> × frame time, from 0 to 1.</summary>
    protected float RestFactor => Math.Clamp(restSmoothTime * Time.DeltaTime, 0f, 1f);

    /// <summary>The move's factor at <paramref name="timer"/>; a zero move time jumps straight to the beat value.</summary>
    protected float MoveFactor(float timer) => timeToBeat <= 0 ? 1f : Math.Clamp(timer / timeToBeat, 0f, 1f);

    /// <summary>
    /// The move task every effect runs on a beat: from the property's present value to
    /// <paramref name="target"/> over <see cref="timeToBeat"/>, one step a frame, then the drift may
    /// resume. At factor 1 the value is set to the target itself (not an interpolation that may miss it
    /// by a rounding error), so the move always ends.
    /// </summary>
    protected IEnumerator Move<T>(Func<T> get, Action<T> set, T target, Func<T, T, float, T> lerp, Func<T, T, bool> equal)
    {
        T initial = get(), current = initial;
        float timer = 0;
        while (!equal(current, target))
        {
            var t = MoveFactor(timer);
            current = t >= 1f ? target : lerp(initial, target, t);
            timer += Time.DeltaTime;
            set(current);
            yield return null;
        }
        m_isBeat = false;
    }

    /// <summary>A move of a float property, compared exactly.</summary>
    protected IEnumerator Move(Func<float> get, Action<float> set, float target) =>
        Move(get, set, target, (a, b, t) => a + (b - a) * t, (a, b) => a == b);
}
