namespace Wishreel.Engine;

/// <summary>
/// Work running on another thread that will hand its result to a world (a song decoding, a file or
/// download being read). A runner that must give the same frames every time — the fixed-step runner of
/// automation and offline work — waits for it before the next frame, so that how fast the machine
/// decodes cannot change what a frame sees. Dispose when the result has been posted; disposing twice
/// does nothing.
/// </summary>
public sealed class BackgroundWork : IDisposable
{
    readonly BackgroundWorkCounter counter;
    int ended;

    internal BackgroundWork(BackgroundWorkCounter counter) => this.counter = counter;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref ended, 1) == 0) counter.End();
    }
}

/// <summary>How much background work of a world is still running; safe from any thread.</summary>
public sealed class BackgroundWorkCounter
{
    readonly object gate = new();
    int running;

    public int Running { get { lock (gate) return running; } }

    public BackgroundWork Begin()
    {
        lock (gate) running++;
        return new BackgroundWork(this);
    }

    internal void End()
    {
        lock (gate)
        {
            running--;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until no background work runs; false when <paramref name="timeout"/> of wall time ran out first.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (running > 0)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }
}
