using System.Runtime.InteropServices;

namespace Wishreel.Host;

/// <summary>
/// The signals that ask a running app to end: SIGTERM (a session ending, <c>kill</c>), SIGINT (Ctrl-C in
/// the terminal that started it) and SIGHUP (that terminal closed). The first of them is turned into a
/// request the frame thread carries out cleanly - a video being made is abandoned with its working files,
/// a finished one being kept is waited for - instead of the runtime's own ending, which can hang on the
/// window's threads. A second signal is left to its default, so an app that cannot end still can be stopped.
/// Listening starts before the app is made: a signal while the window opens is kept until it can be heard.
/// </summary>
public sealed class EndSignals : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = new();
    readonly object gate = new();
    Action? receiver;
    bool requested;
    int received;

    EndSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.Increment(ref received) > 1) return; // the default: the process ends now
                context.Cancel = true;
                Action? to;
                lock (gate) { requested = true; to = receiver; }
                to?.Invoke();
            }));
        }
    }

    /// <summary>Listens for the end signals until disposed.</summary>
    public static EndSignals Listen() => new();

    /// <summary>From now on a signal calls <paramref name="request"/>; one that came already calls it at once.</summary>
    public void SendTo(Action request)
    {
        bool already;
        lock (gate) { receiver = request; already = requested; }
        if (already) request();
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
