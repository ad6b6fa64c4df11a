namespace Wishreel.Engine;

/// <summary>
/// What an <see cref="Animator"/> plays: states with clips, boolean parameters, and transitions
/// between states that the parameters choose. Plain data, written in templates inside the animator;
/// the copies of a template share it (an animator keeps its run-time state apart), so a theme with
/// many tracks instantiates without copying them.
/// </summary>
[ShareWhenInstantiated]
public sealed class AnimatorController
{
    /// <summary>The state the animator starts in (the first state when empty).</summary>
    public string DefaultState = "";
    public List<AnimatorParameter> Parameters = new();
    public List<AnimatorState> States = new();
    public List<AnimatorTransition> Transitions = new();

    /// <summary>A controller of one state that plays <paramref name="clip"/>.</summary>
    public static AnimatorController ForClip(AnimationClip clip)
    {
        var c = new AnimatorController { DefaultState = string.IsNullOrEmpty(clip.Name) ? "Default" : clip.Name };
        c.States.Add(new AnimatorState(c.DefaultState, clip));
        return c;
    }

    public AnimatorController State(string name, AnimationClip? clip, float speed = 1f)
    {
        States.Add(new AnimatorState(name, clip, speed));
        if (string.IsNullOrEmpty(DefaultState)) DefaultState = name;
        return this;
    }

    public AnimatorController Parameter(string name, bool value = false)
    {
        Parameters.Add(new AnimatorParameter(name, value));
        return this;
    }

    public AnimatorController Transition(AnimatorTransition t)
    {
        Transitions.Add(t);
        return this;
    }

    public int IndexOfState(string name)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == name) return i;
        return -1;
    }

    public int DefaultStateIndex => string.IsNullOrEmpty(DefaultState) ? (States.Count > 0 ? 0 : -1) : IndexOfState(DefaultState);

    /// <summary>
    /// The controller's own rules (unique state names, a default state that exists, transitions and
    /// conditions that name existing states and parameters) and every clip's tracks against the tree below
    /// <paramref name="root"/>. One message per problem.
    /// </summary>
    public List<string> Validate(SceneObject root)
    {
        var errors = ValidateRules();
        var seenClips = new HashSet<AnimationClip>(ReferenceEqualityComparer.Instance);
        foreach (var s in States)
            if (s.Clip != null && seenClips.Add(s.Clip)) errors.AddRange(ClipBinding.Validate(root, s.Clip));
        return errors;
    }

    /// <summary>The controller's own rules, without looking at any tree.</summary>
    public List<string> ValidateRules()
    {
        var errors = new List<string>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in States)
            if (!names.Add(s.Name)) errors.Add($"state '{s.Name}' appears twice");
        // No states at all is allowed: the animator then does nothing (a placeholder a theme fills later).
        if (States.Count > 0 && DefaultStateIndex < 0) errors.Add($"the default state '{DefaultState}' is not one of the states ({string.Join(", ", States.Select(s => s.Name))})");

        var parameters = new HashSet<string>(Parameters.Select(p => p.Name), StringComparer.Ordinal);
        foreach (var t in Transitions)
        {
            if (!t.IsFromAnyState && !names.Contains(t.From)) errors.Add($"transition {t}: there is no state '{t.From}'");
            if (!names.Contains(t.To)) errors.Add($"transition {t}: there is no state '{t.To}'");
            foreach (var c in t.Conditions)
                if (!parameters.Contains(c.Parameter)) errors.Add($"transition {t}: there is no parameter '{c.Parameter}'");
            if (t.HasExitTime && t.ExitTime < 0f) errors.Add($"transition {t}: the exit time cannot be negative");
        }
        return errors;
    }
}
