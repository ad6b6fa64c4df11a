namespace Wishreel.Engine;

/// <summary>
/// A clip: tracks on properties of objects below an animator, and keyframe events. It plays once
/// (holding its last pose) or loops. Its length is <see cref="Length"/>, or when that is 0 the time
/// of its last key or event.
/// </summary>
public sealed class AnimationClip
{
    public string Name = "";
    public float Length;
    public bool Loop;
    public List<AnimationTrack> Tracks = new();
    public List<AnimationEvent> Events = new();

    public AnimationClip() { }

    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    /// <summary>The clip's playing length in seconds.</summary>
    public float Duration
    {
        get
        {
            if (Length > 0f) return Length;
            float end = 0f;
            foreach (var t in Tracks) end = MathF.Max(end, t.EndTime);
            foreach (var e in Events) end = MathF.Max(end, e.Time);
            return end;
        }
    }

    public AnimationClip Track(string path, string property, params Keyframe[] keys)
    {
        Tracks.Add(new AnimationTrack(path, property, keys));
        return this;
    }

    public AnimationClip Event(float time, string method, string? text = null, int intArg = 0, float floatArg = 0f)
    {
        Events.Add(new AnimationEvent(time, method) { Text = text, Int = intArg, Float = floatArg });
        return this;
    }
}
