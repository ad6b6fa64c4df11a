using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Wishreel.Engine;

namespace Wishreel.Fuzz;

/// <summary>
/// Host message texts: every public method taking one text (or nothing) of every receiver
/// docs/stdio-host.md lists, found on a headless player with the app's content, gets random and mutated texts. The
/// input's first byte picks the method, the rest is the text. After each message frames run: none
/// may throw, they keep counting, and no log line may show a fault.
/// </summary>
public sealed partial class HostMessagesTarget : FuzzTarget
{
    const int FramesPerCase = 3;
    readonly HeadlessPlayer player = new();
    readonly (string Object, string Method)[] methods;

    public HostMessagesTarget()
    {
        methods = Receivers()
            .SelectMany(name => Receiver(name) is { } o
                ? o.Components.SelectMany(c => OneTextMethods(c.GetType())).Distinct().Select(m => (o.Name, m))
                : Enumerable.Empty<(string, string)>())
            .ToArray();
        if (methods.Length == 0) throw new InvalidOperationException("no receiver of docs/stdio-host.md is on the main menu");
        Seeds = methods.Select((m, i) => Encode(i, SeedTexts[i % SeedTexts.Length])).ToArray();
    }

    public override string Name => "host-messages";
    public override bool Textual => true;
    public override IReadOnlyList<byte[]> Seeds { get; }
    public IReadOnlyList<(string Object, string Method)> Methods => methods;

    string[] SeedTexts => new[]
    {
        $"{Photo(1)}`{Song()}`RoseGold", $"{Photo(1)}?{Photo(2)}?{Photo(3)}", "Done", "Run", "Error", "ok", "1_2", "3",
        """{"name":"Ana","wish":"Happy birthday","date":"12","month":"May"}""", $"Done?{player.Scratch("video.mp4")}",
        $"{Path.Combine(FuzzContent.Songs, "BirthdayParty.ogg")}`Song`3", $"{Photo(4)}`{Song()}`Forever", "",
    };

    public override IReadOnlyList<byte[]> Tokens { get; } = Mutator.Tokens(
        "`", "?", "_", "/", "..", "/tmp/", "/dev/zero", "/dev/null", "RoseGold", "BalloonParty", "Forever", "TestVideo", "Done", "Run",
        "Error", "null", "{}", "[]", "\"", "http://127.0.0.1:9/x", "file:///", "%00", "\u0000", "\ud83c\udf82", "-1", "99999999999");

    string Photo(int n) => Path.Combine(FuzzContent.SamplePhotos, $"sample-{n}.jpg");
    static string Song() => FuzzContent.ShortSong;

    static byte[] Encode(int method, string text) => new[] { (byte)method }.Concat(Encoding.UTF8.GetBytes(text)).ToArray();

    public override string? Run(byte[] input)
    {
        if (input.Length == 0) return "no method";
        var (obj, method) = methods[input[0] % methods.Length];
        var text = Encoding.UTF8.GetString(input, 1, input.Length - 1);
        player.TakeLog();
        long before = player.App.World.Time.FrameCount;
        player.App.Bridge.SendMessage(obj, method, text);
        player.App.RunFrames(FramesPerCase);
        long ran = player.App.World.Time.FrameCount - before;
        if (ran != FramesPerCase) throw new FuzzCrash($"{obj}.{method}: {ran} frames ran of {FramesPerCase}");
        var log = player.TakeLog();
        if (FaultIn(log.Select(l => l.Text)) is { } fault) throw new FuzzCrash($"{obj}.{method}(\"{Shorten(text)}\"): {fault}");
        // A text the receiver could not use is told in the log: that is its clean refusal.
        return log.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text).FirstOrDefault();
    }

    static string Shorten(string s) => s.Length <= 160 ? s : s[..160] + "...";

    /// <summary>
    /// The object named like the receiver, else the first active one carrying a component of that
    /// class (a receiver on an object of another name), so its methods are tried all the same.
    /// </summary>
    SceneObject? Receiver(string name) =>
        player.App.World.FindActive(name)
        ?? player.App.World.AllObjects().FirstOrDefault(o => o.ActiveInHierarchy && o.Components.Any(c => c.GetType().Name == name));

    /// <summary>The objects of the receiver table in docs/stdio-host.md ("each category button" aside: none is on screen without a feed).</summary>
    static IEnumerable<string> Receivers() => DocumentedMessages().Select(r => r.Object).ToArray();

    /// <summary>The receiver table of docs/stdio-host.md: each object and the messages it is said to take.</summary>
    public static IEnumerable<(string Object, string[] Messages)> DocumentedMessages()
    {
        var doc = File.ReadAllText(Path.Combine(FuzzContent.Root, "..", "docs", "stdio-host.md"));
        var table = doc[doc.IndexOf("## Host message receivers", StringComparison.Ordinal)..];
        return ReceiverRow().Matches(table)
            .Select(m => (m.Groups[1].Value, Regex.Matches(m.Groups[2].Value, "`([A-Za-z_]+)`").Select(n => n.Groups[1].Value).ToArray()))
            .ToArray();
    }

    /// <summary>What a host message can reach on a component: the public methods its type declares taking one text (or nothing).</summary>
    static IEnumerable<string> OneTextMethods(Type type) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => !m.IsSpecialName && m.GetParameters() switch { [] => true, [{ ParameterType: var p }] => p == typeof(string), _ => false })
            .Select(m => m.Name);

    [GeneratedRegex(@"^\| `([A-Za-z_]+)` \|(.*)$", RegexOptions.Multiline)]
    private static partial Regex ReceiverRow();

    public override void Dispose() => player.Dispose();
}
