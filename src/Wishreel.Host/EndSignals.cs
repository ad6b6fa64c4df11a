using System.Runtime.InteropServices;

namespace Wishreel.Host;

/// <summary>
/// The signals that ask a running app to end: SIGTERM (a session ending, <c>kill</c>), SIGINT (Ctrl-C in
/// the terminal that started it) and SIGHUP (that terminal closed). The first of them is turned into a
/// request the frame thread carries out cleanly - a video being made is abandoned with its working files,
/// a finished one being kept is waited for - instead of the runtime's own ending, which can hang on the
/// window's threads. A second signal is left to its default, so an app that cannot end still can be stopped.
/// </summary>
public sealed class EndSignals : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = new();
    int received;

    EndSignals(Action request)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.Increment(ref received) > 1) return; // the default: the process ends now
                context.Cancel = true;
                request();
            }));
        }
    }

    /// <summary>Turns the end signals into calls of <paramref name="request"/> until disposed.</summary>
    public static EndSignals Listen(Action request) => new(request);

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
