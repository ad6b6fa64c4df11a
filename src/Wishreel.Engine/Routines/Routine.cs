using System.Collections;

namespace Wishreel.Engine;

/// <summary>A running routine: a resumable task owned by a component and ended with it.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> frames = new();
    internal object? waitingOn;
    internal double resumeAt;
    internal long lastSteppedFrame = -1;

    public Component Owner { get; }
    public string Name { get; }
    public bool IsRunning { get; internal set; } = true;

    internal Routine(Component owner, IEnumerator body, string name)
    {
        Owner = owner;
        Name = name;
        frames.Push(body);
    }

    public override string ToString() => Name;
}
