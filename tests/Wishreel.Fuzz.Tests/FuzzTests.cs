using Xunit.Abstractions;

namespace Wishreel.Fuzz;

/// <summary>
/// Every entry point that takes outside input gets its real inputs and a few hundred mutated ones,
/// from a fixed seed. A crash (an exception other than the documented errors, or a fault in the log)
/// or a hang (past the target's time limit) fails the test and prints the input, as base64 and as a
/// file under the test's output folder. The long run is ./bench.sh fuzz.
/// </summary>
public class FuzzTests(ITestOutputHelper output)
{
    public static TheoryData<string, int> Targets => new()
    {
        { "stdio", 100 },
        { "host-messages", 500 },
        { "templates", 300 },
        { "bundles", 400 },
        { "manifests", 400 },
        { "photos", 300 },
        { "songs", 400 },
        { "settings", 150 },
        { "catalogue-requests", 300 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void An_entry_point_takes_random_and_mutated_input_without_a_crash_or_a_hang(string target, int cases)
    {
        var saved = Path.Combine(AppContext.BaseDirectory, "fuzz-failures");
        var result = FuzzRun.Run(FuzzTargets.All[target], cases, FuzzTargets.Seed, KnownFaults.All, saved);
        output.WriteLine(result.Summary());
        foreach (var kind in result.TopErrorKinds(8)) output.WriteLine(kind);
        foreach (var k in result.Known) output.WriteLine(k.ToString());
        var failures = result.Crashes.Concat(result.Hangs).ToList();
        Assert.True(failures.Count == 0, $"{result.Summary()}\n{string.Join("\n", failures.Take(5))}");
        Assert.True(result.Taken > 0, $"{target}: no input was taken, so the mutations only test the first check");
        Assert.True(result.CleanErrors > 0, $"{target}: no input was refused, so the mutations do not reach the checks");
    }

    [Fact]
    public void The_host_message_fuzzer_reaches_every_documented_message_the_player_has()
    {
        using var target = new HostMessagesTarget();
        var reached = target.Methods.Select(m => m.Method).ToHashSet();
        var player = typeof(Wishreel.Player.StackManager).Assembly;
        // Messages of receivers not built yet have no method to reach; the start-up scene's own
        // receiver is not on the main menu the fuzzer drives (its one message opens that main menu).
        var built = HostMessagesTarget.DocumentedMessages()
            .Where(r => r.Object != nameof(Wishreel.Player.SplashScreen))
            .SelectMany(r => r.Messages.Where(m => player.GetType("Wishreel.Player." + r.Object)?.GetMethod(m) != null)).ToArray();
        Assert.Contains("FromArrangeImages", built);
        Assert.All(built, m => Assert.Contains(m, reached));
        output.WriteLine($"{reached.Count} methods: {string.Join(", ", target.Methods.Select(m => $"{m.Object}.{m.Method}").Order())}");
    }
}
