using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Wishreel.Host.Stdio;

namespace Wishreel.Fuzz;

/// <summary>
/// Stdio steps: scripts of JSON lines, mutated, read by the step parser and then run by one stdio
/// host over a headless player, as a script on standard input is. A bad line is a
/// <see cref="StdioProtocolException"/> (the host answers an error and goes on); every step is
/// answered; no answer or log line shows a fault. Steps that only ask for long runs (a day of
/// seconds, a million frames, a 30 s wait) are shortened, and "quit" is left out, since those do
/// what they say.
/// </summary>
public sealed partial class StdioTarget : FuzzTarget
{
    readonly BlockingCollection<string?> lines = new();
    readonly BlockingCollection<string> answers = new();
    readonly Thread hostThread;
    Exception? hostFailure;
    bool hostEnded;
    int nextStep;

    public StdioTarget()
    {
        var ready = new TaskCompletionSource();
        hostThread = new Thread(() =>
        {
            HeadlessPlayer? player = null;
            try
            {
                player = new HeadlessPlayer(new FedReader(lines), new LineWriter(answers.Add));
                ready.SetResult();
                player.Host.Run();
            }
            catch (Exception e) { hostFailure = e; ready.TrySetException(e); }
            finally
            {
                hostEnded = true;
                answers.Add(""); // wakes a case waiting for an answer
                player?.Dispose();
            }
        }) { IsBackground = true, Name = "fuzz stdio host" };
        hostThread.Start();
        ready.Task.GetAwaiter().GetResult();
    }

    public override string Name => "stdio";
    public override bool Textual => true;
    public override TimeSpan TimeLimit => TimeSpan.FromSeconds(20);

    public override IReadOnlyList<byte[]> Seeds { get; } = new[]
    {
        """
        {"send":{"object":"UserData","method":"SpritePathString","text":"@PHOTO"}}
        {"frames":3}
        {"children":"MainMenu/ThemeParent"}
        {"get":{"object":"StackManager","component":"StackManager","field":"Theamname"}}
        """,
        """
        {"send":{"object":"UserData","method":"FromArrangeImages","text":"@PHOTO`@SONG`RoseGold"}}
        {"until":{"log":"Finished Copying Texture"},"timeout":0.05}
        {"seconds":0.5}
        {"key":"back"}
        """,
        """
        {"tap":"MainMenu/ButtonPanel/Photos"}
        {"until":{"call":"Call"},"timeout":0.05}
        {"until":{"exists":"MainMenu/ThemeParent"}}
        {"screenshot":"/tmp/never-written.png"}
        """,
        """
        {"get":{"object":"UserData","component":"UserData","field":"IsAlowBack"}}
        {"frames":1}
        {"children":""}
        """,
    }.Select(s => Encoding.UTF8.GetBytes(s.Replace("@PHOTO", Path.Combine(FuzzContent.SamplePhotos, "sample-1.jpg")).Replace("@SONG", FuzzContent.ShortSong))).ToArray();

    public override IReadOnlyList<byte[]> Tokens { get; } = Mutator.Tokens(
        "{", "}", "[", "]", ",", ":", "\"", "\\", "\\u0000", "\\ud800", "\\udc00", "\\\"", "null", "true", "false", "1e308", "-1", "0", "2147483648",
        "\"send\":", "\"frames\":", "\"seconds\":", "\"until\":", "\"timeout\":", "\"tap\":", "\"key\":", "\"get\":", "\"children\":",
        "\"screenshot\":", "\"object\":", "\"method\":", "\"text\":", "\"log\":", "\"call\":", "\"exists\":", "\n", "\r", "\u2028", "\u00e9");

    public override string? Run(byte[] input)
    {
        var script = Encoding.UTF8.GetString(input);
        var toRun = new List<string>();
        string? firstError = null;
        using (var reader = new StringReader(script))
            for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
            {
                if (string.IsNullOrWhiteSpace(line)) continue;
                try { toRun.Add(Bounded(StdioStepParser.Parse(line), line)); }
                catch (StdioProtocolException e) { firstError ??= e.Message; toRun.Add(line); }
            }
        toRun.RemoveAll(l => l.Length == 0);

        // Each line is one step of the host's count; a last step of our own tells when the case is done.
        int sentinel = nextStep + toRun.Count;
        nextStep = sentinel + 1;
        while (answers.TryTake(out _)) { }
        foreach (var l in toRun) lines.Add(l);
        lines.Add("""{"frames":1}""");

        var seen = new List<string>();
        while (true)
        {
            var answer = answers.Take();
            if (hostEnded && answers.Count == 0)
                throw new FuzzCrash(hostFailure != null ? $"the stdio host died: {hostFailure.GetType().Name}: {hostFailure.Message}\n{hostFailure.StackTrace}" : "the stdio host stopped reading its script");
            seen.Add(answer);
            if (Fault(answer) is { } fault) throw new FuzzCrash(fault);
            if (IsAnswerTo(answer, sentinel)) break;
        }
        return firstError;
    }

    /// <summary>The step as a line the host runs in a moment: long runs shortened, quit left out ("" drops the line).</summary>
    static string Bounded(StdioStep step, string line) => step switch
    {
        QuitStep => "",
        FramesStep f when f.Frames > 10 => """{"frames":10}""",
        SecondsStep s when s.Seconds > 0.2 => """{"seconds":0.2}""",
        UntilStep u when u.TimeoutSeconds > 0.05 => JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["until"] = new Dictionary<string, string> { [u.Kind.ToString().ToLowerInvariant()] = u.Value },
            ["timeout"] = 0.05,
        }),
        _ => line,
    };

    static bool IsAnswerTo(string answer, int step)
    {
        try
        {
            using var doc = JsonDocument.Parse(answer);
            var root = doc.RootElement;
            if (root.TryGetProperty("ok", out var ok)) return ok.GetInt32() == step;
            if (root.TryGetProperty("error", out var error)) return error.GetString()!.StartsWith($"step {step}:", StringComparison.Ordinal);
        }
        catch (JsonException) { }
        return false;
    }

    /// <summary>An answer that is not one JSON object, an error naming a fault exception, or a log line that shows one.</summary>
    static string? Fault(string answer)
    {
        JsonElement root;
        try { root = JsonDocument.Parse(answer).RootElement; }
        catch (JsonException e) { return $"the host wrote a line that is not JSON ({e.Message}): {answer}"; }
        if (root.TryGetProperty("error", out var error) && StepFault().Match(error.GetString() ?? "") is { Success: true } m
            && FaultExceptions.Contains(m.Groups[1].Value)) return "step failed: " + error.GetString();
        if (root.TryGetProperty("log", out var log) && FaultIn(new[] { log.GetString() ?? "" }) is { } line) return "log: " + line;
        return null;
    }

    [GeneratedRegex(@"^step \d+: ([A-Za-z]+Exception):")]
    private static partial Regex StepFault();

    public override void Dispose()
    {
        lines.Add(null);
        hostThread.Join(TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// Standard input fed a line at a time. Like a pipe, a block read gives what has arrived (at most the
    /// rest of one line and its line end) and waits only when nothing has: the host reads in blocks.
    /// </summary>
    sealed class FedReader(BlockingCollection<string?> lines) : TextReader
    {
        string? current;
        int at;
        bool ended;

        public override string? ReadLine()
        {
            if (current != null) { var rest = current[at..].TrimEnd('\n'); current = null; return rest; }
            return ended ? null : lines.Take();
        }

        public override int Read(char[] buffer, int index, int count)
        {
            if (current == null || at >= current.Length)
            {
                if (ended) return 0;
                var next = lines.Take();
                if (next == null) { ended = true; return 0; }
                current = next + "\n";
                at = 0;
            }
            int n = Math.Min(count, current.Length - at);
            current.CopyTo(at, buffer, index, n);
            at += n;
            return n;
        }

        public override int Read(Span<char> buffer)
        {
            var array = new char[buffer.Length];
            int n = Read(array, 0, array.Length);
            array.AsSpan(0, n).CopyTo(buffer);
            return n;
        }
    }

    /// <summary>Standard output: each whole line handed on as it is written.</summary>
    sealed class LineWriter(Action<string> line) : TextWriter
    {
        readonly StringBuilder pending = new();
        public override Encoding Encoding => Encoding.UTF8;
        public override void Write(char value)
        {
            lock (pending)
            {
                if (value != '\n') { pending.Append(value); return; }
                line(pending.ToString());
                pending.Clear();
            }
        }
        public override void Write(string? value) { foreach (var c in value ?? "") Write(c); }
    }
}
