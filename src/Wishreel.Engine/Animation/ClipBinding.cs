namespace Wishreel.Engine;

/// <summary>
/// A clip's tracks bound to the objects below one animator: each track knows its target and its
/// property's writer, so sampling a frame is a key search and a write per track.
/// </summary>
public sealed class ClipBinding
{
    sealed class BoundTrack
    {
        public required AnimationTrack Track;
        public required AnimationBinding Binding;
        public required object Target;
        public required float[] Value;
        public int Hint;
    }

    readonly BoundTrack[] tracks;
    public AnimationClip Clip { get; }

    /// <summary>Problems found while binding (a track that names no object or no property); those tracks are left out.</summary>
    public IReadOnlyList<string> Errors { get; }

    public int BoundTrackCount => tracks.Length;

    public ClipBinding(SceneObject root, AnimationClip clip)
    {
        Clip = clip;
        var bound = new List<BoundTrack>();
        var errors = new List<string>();
        foreach (var track in clip.Tracks)
        {
            var error = Bind(root, clip, track, out var binding, out var target);
            if (error != null) { errors.Add(error); continue; }
            bound.Add(new BoundTrack { Track = track, Binding = binding!, Target = target!, Value = new float[binding!.Size] });
        }
        tracks = bound.ToArray();
        Errors = errors;
    }

    /// <summary>Writes the pose at <paramref name="time"/> seconds into the targets.</summary>
    public void Apply(float time)
    {
        foreach (var t in tracks)
        {
            if (t.Binding.Stepped) StepValue(t, time);
            else t.Track.Sample(time, t.Value, ref t.Hint);
            t.Binding.Write(t.Target, t.Value);
        }
    }

    // Stepped properties take the value of the last key reached, whatever the key's ease says.
    static void StepValue(BoundTrack t, float time)
    {
        var keys = t.Track.Keys;
        var k = keys[0];
        foreach (var key in keys) { if (key.Time <= time) k = key; else break; }
        for (int i = 0; i < t.Value.Length; i++) t.Value[i] = i < k.Value.Length ? k.Value[i] : 0f;
    }

    /// <summary>
    /// Checks every track of <paramref name="clip"/> against the tree below <paramref name="root"/>:
    /// the object at the track's path exists, the property is animatable on it, and every key has one
    /// number per component of the property. Returns one message per problem, naming the path and property.
    /// </summary>
    public static List<string> Validate(SceneObject root, AnimationClip clip)
    {
        var errors = new List<string>();
        foreach (var track in clip.Tracks)
        {
            var e = Bind(root, clip, track, out _, out _);
            if (e != null) errors.Add(e);
        }
        foreach (var ev in clip.Events)
            if (string.IsNullOrWhiteSpace(ev.Method)) errors.Add($"clip '{clip.Name}': the event at {ev.Time:0.###} s names no method");
        return errors;
    }

    static string? Bind(SceneObject root, AnimationClip clip, AnimationTrack track, out AnimationBinding? binding, out object? target)
    {
        binding = null;
        target = null;
        var where = $"clip '{clip.Name}' track '{track.Path}' {track.Property}";
        var o = string.IsNullOrEmpty(track.Path) ? root : root.Find(track.Path);
        if (o == null) return $"{where}: there is no object '{track.Path}' below '{root.Name}'";
        var candidates = AnimationBindings.Find(track.Property);
        if (candidates.Count == 0)
            return $"{where}: '{track.Property}' is not an animatable property (known: {string.Join(", ", AnimationBindings.Names)})";
        if (!AnimationBindings.TryBind(o, track.Property, out binding, out target))
            return $"{where}: '{o.Name}' has no {string.Join(" or ", candidates.Select(c => c.TargetType.Name))} to animate";
        if (track.Keys.Count == 0) return $"{where}: the track has no keys";
        for (int i = 0; i < track.Keys.Count; i++)
        {
            var k = track.Keys[i];
            if (k.Value == null || k.Value.Length != binding!.Size)
                return $"{where}: key {i} has {k.Value?.Length ?? 0} value(s), '{track.Property}' takes {binding!.Size}";
            if (i > 0 && k.Time < track.Keys[i - 1].Time)
                return $"{where}: key {i} at {k.Time:0.###} s comes before the key ahead of it";
            if (k.Ease == Ease.CubicBezier && k.Bezier != null && k.Bezier.Length != 4)
                return $"{where}: key {i} needs 4 Bézier control values (x1, y1, x2, y2), not {k.Bezier.Length}";
        }
        return null;
    }
}
