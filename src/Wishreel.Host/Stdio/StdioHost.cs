using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host.Stdio;

/// <summary>
/// The stdio host: the player driven by a script of JSON lines on standard input, reporting host
/// calls, log lines, values and step results as JSON lines on standard output. It is the
/// integration API for automation and what end-to-end tests drive.
/// <para>Frames run only while a step runs, so a script gives the same result every time. Host
/// calls answer nothing here: every host class accepts every call, and the script sends the answers
/// as host messages.</para>
/// </summary>
public sealed class StdioHost
{
    /// <summary>The class of the activity object that every host call receives first.</summary>
    public const string ActivityClass = HostAnswers.ActivityClass;

    readonly PlayerApp app;
    readonly TextReader input;
    readonly StdioOutput output;
    readonly ConcurrentQueue<string> logSinceStepStart = new();
    readonly ConcurrentQueue<string> callsSinceStepStart = new();
    readonly ConcurrentQueue<string> messagesSinceStepStart = new();
    /// <summary>The thread sending the script's own message, while it does (those are not reported back).</summary>
    int scriptSendingThread = -1;

    /// <param name="desktop">
    /// With options, the desktop host's screens answer the host calls (and their answers are reported
    /// as "message" lines); without, host calls answer nothing and the script answers them.
    /// </param>
    public StdioHost(PlayerApp app, TextReader input, TextWriter output, Desktop.DesktopHostOptions? desktop = null)
    {
        this.app = app;
        this.input = input;
        this.output = new StdioOutput(output);
        if (desktop != null)
        {
            Desktop.DesktopHost.Attach(app, desktop);
            app.Bridge.MessageQueued += OnHostMessage;
        }
        else
        {
            HostAnswers.AcceptEveryCall(app.Bridge);
            Capture.FrameCaptureHost.Register(app);
        }
        app.Bridge.Called += OnHostCall;
        // Lines written while the player was put together (which sound output, which window) come first.
        foreach (var line in app.World.Log.Recent) this.output.Log(line.Text);
        app.World.Log.LineWritten += OnLogLine;
    }

    void OnHostCall(HostCall call)
    {
        // Field reads (the activity handle) are plumbing, not calls a script waits for.
        if (call.Kind == HostCallKind.StaticField) return;
        output.Call(call);
        callsSinceStepStart.Enqueue(call.Member);
    }

    void OnHostMessage(HostMessage m)
    {
        if (Environment.CurrentManagedThreadId == Volatile.Read(ref scriptSendingThread)) return;
        output.Message(m);
        messagesSinceStepStart.Enqueue(m.MethodName);
    }

    void OnLogLine(LogLine line)
    {
        output.Log(line.Text);
        logSinceStepStart.Enqueue(line.Text);
    }

    /// <summary>Reports a failure that stops the host before the script runs.</summary>
    public void ReportFatal(string message) => output.Error(message);

    /// <summary>Runs the script to its end or to a quit step; returns the process exit code (1 when standard output went away).</summary>
    public int Run()
    {
        int step = 0;
        var lines = new StdioLineReader(input);
        while (lines.Next() is { } line)
        {
            if (output.Broken) return 1;
            if (!line.TooLong && string.IsNullOrWhiteSpace(line.Text)) continue;
            int number = step++;
            if (line.TooLong)
            {
                output.Error($"step {number}: the step is longer than {StdioLineReader.MaxLineBytes} bytes (1 MiB), the most a step may be; it was skipped");
                continue;
            }
            StdioStep parsed;
            try { parsed = StdioStepParser.Parse(line.Text!); }
            catch (StdioProtocolException e) { output.Error($"step {number}: {e.Message}"); continue; }
            // The parser names what is wrong; anything it did not foresee still only costs this step.
            catch (Exception e) { output.Error($"step {number}: the step could not be read: {e.GetType().Name}: {e.Message}"); continue; }
            if (parsed is QuitStep) { output.Ok(number); return 0; }
            try
            {
                Execute(parsed);
                output.Ok(number);
            }
            catch (StdioStepException e) { output.Error($"step {number}: {e.Message}"); }
            catch (Exception e) { output.Error($"step {number}: {e.GetType().Name}: {e.Message}"); }
        }
        return output.Broken ? 1 : 0;
    }

    void Execute(StdioStep step)
    {
        logSinceStepStart.Clear();
        callsSinceStepStart.Clear();
        messagesSinceStepStart.Clear();
        switch (step)
        {
            case SendStep s: Send(s); break;
            case FramesStep f: app.RunFrames(f.Frames); break;
            case SecondsStep s: app.RunSeconds(s.Seconds); break;
            case UntilStep u: Until(u); break;
            case TapStep t: app.Tap(ActiveObject(t.Path)); break;
            case DropStep d: app.Drop(d.Paths); break;
            // Moved by an amount: a swipe (the grid's paging); moved onto an object: a hand carrying something there.
            case DragStep { To: null } d: app.Drag(ActiveObject(d.Path), d.By); break;
            case DragStep d: app.Drag(ActiveObject(d.Path).CanvasCenter(), ActiveObject(d.To).CanvasCenter()); break;
            case KeyStep { Key: "quit" }: Input.State.InjectQuit(); app.RunFrames(1); break;
            case KeyStep { Editing: null }: app.PressBack(); break;
            case KeyStep k:
                UiRuntime.Ensure(app.World).InjectKey(k.Editing.Value, k.Modifiers);
                app.RunFrames(1);
                break;
            case TypeStep t:
                UiRuntime.Ensure(app.World).InjectText(t.Text);
                app.RunFrames(1);
                break;
            case GetStep g: output.Value(ReadField(g)); break;
            case ChildrenStep c: output.Value(Object(c.Path).Children.Select(o => o.Name).ToArray()); break;
            case ScreenshotStep s:
                if (app.Headless) throw new StdioStepException("there is no picture in --headless mode");
                ScreenshotTarget.Check(s.File);
                app.SaveScreenshot(s.File);
                break;
            default: throw new StdioStepException($"unknown step {step.GetType().Name}");
        }
    }

    void Send(SendStep s)
    {
        bool delivered = false;
        void Mark(HostMessage m) { if (m.ObjectName == s.Object && m.MethodName == s.Method) delivered = true; }
        app.Bridge.MessageDelivered += Mark;
        try
        {
            Volatile.Write(ref scriptSendingThread, Environment.CurrentManagedThreadId);
            try { app.Bridge.SendMessage(s.Object, s.Method, s.Text); }
            finally { Volatile.Write(ref scriptSendingThread, -1); }
            app.RunFrames(1);
        }
        finally { app.Bridge.MessageDelivered -= Mark; }
        if (!delivered) throw new StdioStepException($"host message {s.Method} to '{s.Object}' reached no receiver (see the log)");
    }

    void Until(UntilStep u)
    {
        Func<bool> holds = u.Kind switch
        {
            UntilKind.Log => Seen(logSinceStepStart, text => text.Contains(u.Value, StringComparison.Ordinal)),
            UntilKind.Call => Seen(callsSinceStepStart, method => method == u.Value),
            UntilKind.Exists => () => app.World.FindPath(u.Value) is { ActiveInHierarchy: true },
            UntilKind.Message => Seen(messagesSinceStepStart, method => method == u.Value),
            _ => throw new StdioStepException($"unknown condition {u.Kind}"),
        };
        var sw = Stopwatch.StartNew();
        if (!app.RunUntil(holds, TimeSpan.FromSeconds(u.TimeoutSeconds)))
        {
            var what = u.Kind switch { UntilKind.Log => "a log line containing", UntilKind.Call => "a host call", UntilKind.Message => "a host message", _ => "an active object at" };
            throw new StdioStepException($"timed out after {sw.Elapsed.TotalSeconds:0.#} s waiting for {what} '{u.Value}'");
        }
    }

    /// <summary>A condition that looks through what arrived since its last look and holds once something matched.</summary>
    static Func<bool> Seen(ConcurrentQueue<string> queue, Func<string, bool> match)
    {
        bool seen = false;
        return () =>
        {
            while (!seen && queue.TryDequeue(out var item)) seen = match(item);
            return seen;
        };
    }

    SceneObject Object(string path) =>
        app.World.FindPath(path) ?? throw new StdioStepException($"there is no object at '{path}'");

    SceneObject ActiveObject(string path)
    {
        var o = Object(path);
        if (!o.ActiveInHierarchy) throw new StdioStepException($"the object at '{path}' is not active");
        return o;
    }

    object? ReadField(GetStep g)
    {
        var o = Object(g.Object);
        // A component is named by its class, or by the name templates know it by.
        var component = o.Components.FirstOrDefault(c => !c.IsDestroyed
                && (c.GetType().Name == g.Component || ComponentRegistry.Default.NameOf(c.GetType()) == g.Component))
            ?? throw new StdioStepException($"'{o.Path}' has no component {g.Component} (it has: {string.Join(", ", o.Components.Select(c => c.GetType().Name))})");
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        var t = component.GetType();
        if (t.GetField(g.Field, flags) is { } f) return f.GetValue(f.IsStatic ? null : component);
        if (t.GetProperty(g.Field, flags) is { GetMethod: { } getter } && getter.GetParameters().Length == 0)
            return getter.Invoke(getter.IsStatic ? null : component, null);
        throw new StdioStepException($"{g.Component} has no public field or property '{g.Field}'");
    }
}

/// <summary>A step that could not be carried out; the message says why.</summary>
public sealed class StdioStepException(string message) : Exception(message);
