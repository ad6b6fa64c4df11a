namespace Wishreel.Engine;

/// <summary>
/// A move from one state (or from any state, <see cref="From"/> = "*") to another, taken when all its
/// conditions hold. Without an exit time it is taken as soon as they hold. With one, the state must
/// have played that far first, in units of the clip's length (1 = the end): a clip that plays once is
/// then free to leave at any moment after that point; a looping clip leaves only as it passes the
/// point within a loop (an exit time of 1 leaves at the end of a loop, 0.5 in the middle of one),
/// so a loop always finishes the pass it is in.
/// </summary>
public sealed class AnimatorTransition
{
    public const string AnyState = "*";

    public string From = "";
    public string To = "";
    public List<AnimatorCondition> Conditions = new();
    public bool HasExitTime;
    public float ExitTime = 1f;

    public AnimatorTransition() { }

    public AnimatorTransition(string from, string to, params AnimatorCondition[] conditions)
    {
        From = from;
        To = to;
        Conditions = conditions.ToList();
    }

    public bool IsFromAnyState => From == AnyState;

    /// <summary>This transition, leaving only once the state has played to <paramref name="exitTime"/>.</summary>
    public AnimatorTransition AfterExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public override string ToString() =>
        $"{From} -> {To}" + (Conditions.Count > 0 ? $" when {string.Join(" && ", Conditions)}" : "") + (HasExitTime ? $" after {ExitTime:0.###}" : "");
}
