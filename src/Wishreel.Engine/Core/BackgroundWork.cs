namespace Wishreel.Engine;

/// <summary>
/// Work running on another thread that will hand its result to a world (a song decoding, a file or
/// download being read). A runner that must give the same frames every time — the fixed-step runner of
/// automation and offline work — waits for it before the next frame, so that how fast the machine
/// decodes cannot change what a frame sees. Dispose when the result has been posted; disposing twice
/// does nothing.
/// <para>
/// Work that does not finish within the runner's wait is <see cref="IsAbandoned">abandoned</see>: it is
/// no longer counted, so no later frame waits for it again, and its owner ends its operation with an
/// error (<see cref="Abandoned"/>) and ignores the result when it finally comes.
/// </para>
/// </summary>
public sealed class BackgroundWork : IDisposable
{
    readonly BackgroundWorkCounter counter;
    readonly object gate = new();
    Action? abandoned;
    int ended;

    internal BackgroundWork(BackgroundWorkCounter counter, string name)
    {
        this.counter = counter;
        Name = name;
    }

    /// <summary>What the work does, for log lines ("decode Song").</summary>
    public string Name { get; }

    /// <summary>Whether the frames stopped waiting for this work; its result is to be ignored.</summary>
    public bool IsAbandoned { get; private set; }

    /// <summary>
    /// Raised once, on the thread that gave up waiting (the frame loop), when the work is abandoned;
    /// a handler added after that runs at once.
    /// </summary>
    public event Action Abandoned
    {
        add
        {
            lock (gate)
            {
                if (!IsAbandoned) { abandoned += value; return; }
            }
            value();
        }
        remove { lock (gate) abandoned -= value; }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref ended, 1) == 0) counter.End(this);
    }

    /// <summary>Marks the work abandoned; false when it had already ended.</summary>
    internal bool Abandon()
    {
        if (Interlocked.Exchange(ref ended, 1) != 0) return false;
        Action? handlers;
        lock (gate)
        {
            IsAbandoned = true;
            handlers = abandoned;
            abandoned = null;
        }
        handlers?.Invoke();
        return true;
    }
}

/// <summary>How much background work of a world is still running; safe from any thread.</summary>
public sealed class BackgroundWorkCounter
{
    readonly object gate = new();
    readonly HashSet<BackgroundWork> running = new();

    public int Running { get { lock (gate) return running.Count; } }

    public BackgroundWork Begin(string name = "background work")
    {
        var work = new BackgroundWork(this, name);
        lock (gate) running.Add(work);
        return work;
    }

    internal void End(BackgroundWork work)
    {
        lock (gate)
        {
            running.Remove(work);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until no background work runs; false when <paramref name="timeout"/> of wall time ran out first.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (running.Count > 0)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    /// <summary>
    /// Gives up on every work still running: none is counted any more and each is told through its
    /// <see cref="BackgroundWork.Abandoned"/> event. Returns the names of the works abandoned.
    /// </summary>
    public IReadOnlyList<string> AbandonRunning()
    {
        BackgroundWork[] works;
        lock (gate)
        {
            works = running.ToArray();
            running.Clear();
            Monitor.PulseAll(gate);
        }
        return works.Where(w => w.Abandon()).Select(w => w.Name).ToArray();
    }
}
