using System.Collections;
using System.Numerics;

namespace Wishreel.Engine;

/// <summary>
/// Value moves over several frames, for routines:
/// <c>yield return Tween.Move(v => image.FillAmount = v, 0f, 1f, 0.5f, Ease.OutCubic);</c>
/// The first value is written at once; then one value per frame on scaled time, and the end value
/// exactly on the last frame. Stop the owning routine to stop the move where it is.
/// </summary>
public static class Tween
{
    /// <summary>Moves a number from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public static IEnumerator Move(Action<float> set, float from, float to, float seconds, Ease ease = Ease.Linear, bool unscaled = false) =>
        Run(t => set(from + (to - from) * t), seconds, ease, unscaled);

    public static IEnumerator Move(Action<Vector2> set, Vector2 from, Vector2 to, float seconds, Ease ease = Ease.Linear, bool unscaled = false) =>
        Run(t => set(Vector2.Lerp(from, to, t)), seconds, ease, unscaled);

    public static IEnumerator Move(Action<Vector3> set, Vector3 from, Vector3 to, float seconds, Ease ease = Ease.Linear, bool unscaled = false) =>
        Run(t => set(Vector3.Lerp(from, to, t)), seconds, ease, unscaled);

    public static IEnumerator Move(Action<Color> set, Color from, Color to, float seconds, Ease ease = Ease.Linear, bool unscaled = false) =>
        Run(t => set(Color.Lerp(from, to, t)), seconds, ease, unscaled);

    /// <summary>Moves an object's anchored position to <paramref name="to"/> from where it is now.</summary>
    public static IEnumerator MoveTo(RectTransform target, Vector2 to, float seconds, Ease ease = Ease.Linear) =>
        Deferred(() => Move(v => target.AnchoredPosition = v, target.AnchoredPosition, to, seconds, ease));

    /// <summary>Scales an object to <paramref name="to"/> from its scale now.</summary>
    public static IEnumerator ScaleTo(RectTransform target, Vector3 to, float seconds, Ease ease = Ease.Linear) =>
        Deferred(() => Move(v => target.LocalScale = v, target.LocalScale, to, seconds, ease));

    /// <summary>
    /// Calls <paramref name="apply"/> with the eased share of the move (0 … 1): once at once, once per
    /// frame after that, and with 1 on the frame at which <paramref name="seconds"/> have passed.
    /// </summary>
    public static IEnumerator Run(Action<float> apply, float seconds, Ease ease = Ease.Linear, bool unscaled = false)
    {
        if (!(seconds > 0f))
        {
            apply(1f);
            yield break;
        }
        apply(Easing.Evaluate(ease, 0f));
        float elapsed = 0f;
        while (elapsed < seconds)
        {
            yield return null;
            var clock = World.RequireCurrent().Time;
            elapsed += unscaled ? clock.UnscaledDeltaTime : clock.DeltaTime;
            apply(elapsed >= seconds ? 1f : Easing.Evaluate(ease, elapsed / seconds));
        }
    }

    // The start value is read when the move begins, not when it is written down.
    static IEnumerator Deferred(Func<IEnumerator> make)
    {
        var inner = make();
        while (inner.MoveNext()) yield return inner.Current;
    }
}
