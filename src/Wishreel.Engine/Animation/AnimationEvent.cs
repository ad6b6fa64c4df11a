namespace Wishreel.Engine;

/// <summary>
/// A keyframe event: at <see cref="Time"/> seconds the animator calls the public method
/// <see cref="Method"/> on every component of its own object. A method with one parameter gets
/// <see cref="Text"/> (string), <see cref="Int"/> (int) or <see cref="Float"/> (float), by its parameter's type.
/// </summary>
public sealed class AnimationEvent
{
    public float Time;
    public string Method = "";
    public string? Text;
    public int Int;
    public float Float;

    public AnimationEvent() { }

    public AnimationEvent(float time, string method)
    {
        Time = time;
        Method = method;
    }

    public override string ToString() => $"{Method}@{Time:0.###}s";
}
