namespace Wishreel.Engine;

/// <summary>
/// Keys for one property of one object below the animator. <see cref="Path"/> names the object
/// relative to the animator's object ("" is the animator's object itself, "Frame/Photo" a grandchild);
/// <see cref="Property"/> is a name from <see cref="AnimationBindings"/>.
/// </summary>
public sealed class AnimationTrack
{
    public string Path = "";
    public string Property = "";
    public List<Keyframe> Keys = new();

    public AnimationTrack() { }

    public AnimationTrack(string path, string property, params Keyframe[] keys)
    {
        Path = path;
        Property = property;
        Keys = keys.ToList();
    }

    public float EndTime => Keys.Count == 0 ? 0f : Keys[^1].Time;

    /// <summary>
    /// Writes the value at <paramref name="time"/> into <paramref name="into"/> (its length is the property's size):
    /// the first key's value before it, the last key's after it, eased between keys.
    /// <paramref name="hint"/> remembers the segment of the last call, so playing forward costs no search.
    /// </summary>
    public void Sample(float time, float[] into, ref int hint)
    {
        var keys = Keys;
        int n = keys.Count;
        if (n == 0) return;
        if (n == 1 || time <= keys[0].Time) { Copy(keys[0].Value, into); hint = 0; return; }
        if (time >= keys[n - 1].Time) { Copy(keys[n - 1].Value, into); hint = n - 1; return; }

        int i = hint;
        if (i < 0 || i >= n - 1 || keys[i].Time > time) i = 0;
        while (i < n - 2 && keys[i + 1].Time <= time) i++;
        hint = i;

        var a = keys[i];
        var b = keys[i + 1];
        var span = b.Time - a.Time;
        var u = span <= 0f ? 1f : (time - a.Time) / span;
        var e = Easing.Evaluate(a.Ease, u, a.Bezier);
        var av = a.Value; var bv = b.Value;
        for (int k = 0; k < into.Length; k++)
        {
            float x = k < av.Length ? av[k] : 0f, y = k < bv.Length ? bv[k] : 0f;
            into[k] = x + (y - x) * e;
        }
    }

    static void Copy(float[] from, float[] into)
    {
        for (int k = 0; k < into.Length; k++) into[k] = k < from.Length ? from[k] : 0f;
    }
}
