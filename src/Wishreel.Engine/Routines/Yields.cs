namespace Wishreel.Engine;

/// <summary>Yield from a routine: resume once this many seconds of scaled time have passed.</summary>
public sealed class WaitSeconds
{
    public float Seconds { get; }
    public WaitSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Yield from a routine: resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil
{
    public Func<bool> Condition { get; }
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

/// <summary>Yield from a routine: resume in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile
{
    public Func<bool> Condition { get; }
    public WaitWhile(Func<bool> condition) => Condition = condition;
}

/// <summary>
/// Work that finishes later (a scene load, a web request, a bundle load). Routines can yield it;
/// it completes on the main thread, so routines and callbacks observe it without locks.
/// </summary>
public class AsyncOperation
{
    Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }
    /// <summary>From 0 to 1.</summary>
    public float Progress { get; protected set; }
    /// <summary>Why the operation failed, or null when it succeeded (or has not finished).</summary>
    public string? Error { get; protected set; }

    /// <summary>Called once when the operation is done (at once when it already is).</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else completed += value; }
        remove => completed -= value;
    }

    /// <summary>Marks the operation done; call on the main thread.</summary>
    public void Complete(string? error = null)
    {
        if (IsDone) return;
        Error = error;
        Progress = 1f;
        IsDone = true;
        var c = completed; completed = null;
        c?.Invoke(this);
    }

    public void ReportProgress(float progress) => Progress = Math.Clamp(progress, 0f, 1f);
}
