using Wishreel.Backends.Raylib;

namespace Wishreel.Player.Tests.Screen;

/// <summary>
/// Runs a rendering check on "MainMenu" drawn in a hidden window, on a thread of its own (the window
/// belongs to the thread that opens it), and closes the window afterwards so that the next rendering
/// test can open its own. Needs a display: ./test.sh runs the tests under a virtual one.
/// </summary>
public static class WindowedScreen
{
    public static void Run(string name, Action<ScreenFixture> check)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { RunHere(name, check); }
            catch (Exception e) { failure = e; }
        }) { Name = name };
        thread.Start();
        thread.Join();
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    static void RunHere(string name, Action<ScreenFixture> check)
    {
        RaylibBackend? backend = null;
        using var s = new ScreenFixture(w =>
        {
            try { backend = RaylibBackend.Attach(w, new RaylibBackendOptions { Hidden = true, Title = "Wishreel player tests" }); }
            catch (Exception e) { throw new InvalidOperationException($"The {name} test needs a display ({e.Message}); run it through ./test.sh (xvfb-run)", e); }
        });
        using var window = backend;
        check(s);
    }
}
