/*
 * Checks seeded random numbers, the screen size and sleep setting, and what is known of the
 * platform. xUnit makes a new instance of the class for each test, so the world field is fresh
 * every time and Dispose ends it afterwards. Static calls such as Screen.Width name no world, and
 * the tests rely on them reaching the one this instance made.
 */
namespace Wishreel.Engine.Tests.Services;

public class PlatformServicesTests : IDisposable
{
    readonly World world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Seeded_random_numbers_repeat_and_stay_in_range()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        // ToArray draws the 50 numbers at once, before a is used again below. Left lazy, the query
        // would draw later numbers and the comparison with b would fail.
        var first = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)));

        // For whole numbers the upper bound is excluded: Range(3, 6) gives 3, 4 and 5. An empty or
        // reversed range is no error and gives its first argument, so Range(9, 2) is 9.
        var ints = Enumerable.Range(0, 2000).Select(_ => a.Range(3, 6)).ToHashSet();
        Assert.Equal(new[] { 3, 4, 5 }, ints.Order());
        Assert.Equal(4, a.Range(4, 4));
        Assert.Equal(9, a.Range(9, 2));

        var floats = Enumerable.Range(0, 2000).Select(_ => a.Range(-1f, 1f)).ToArray();
        Assert.All(floats, f => Assert.InRange(f, -1f, 1f));
        // Each outer strip is a twentieth of the range, which 2000 even draws practically cannot
        // miss; the fixed seed keeps the outcome the same on every run.
        Assert.True(floats.Min() < -0.9f && floats.Max() > 0.9f);
        Assert.Equal(2.5f, a.Range(2.5f, 2.5f));
    }

    [Fact]
    public void The_world_random_source_is_seedable_through_the_static_helper()
    {
        RandomNumbers.Seed(11);
        var run1 = Enumerable.Range(0, 10).Select(_ => RandomNumbers.Value).ToArray();
        RandomNumbers.Seed(11);
        Assert.Equal(run1, Enumerable.Range(0, 10).Select(_ => RandomNumbers.Value));
        Assert.Same(RandomSource.Of(world), world.GetService<RandomSource>());
    }

    [Fact]
    public void Screen_reports_the_canvas_until_a_window_reports_its_size()
    {
        var screen = ScreenSettings.Of(world);
        var sizes = new List<(int, int)>();
        screen.SizeChanged += (w, h) => sizes.Add((w, h));
        Assert.Equal((720, 1280, false), (Screen.Width, Screen.Height, screen.HasWindow));

        screen.SetWindowSize(540, 960);
        // The repeated size must raise no second event, which is why sizes holds a single entry
        // below.
        screen.SetWindowSize(540, 960);
        Assert.Equal((540, 960, true), (Screen.Width, Screen.Height, screen.HasWindow));
        Assert.Equal(new[] { (540, 960) }, sizes);
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.SetWindowSize(0, 10));
    }

    [Fact]
    public void Sleep_setting_is_stored_and_announced()
    {
        var screen = ScreenSettings.Of(world);
        var seen = new List<int>();
        screen.SleepTimeoutChanged += seen.Add;
        Assert.False(screen.NeverSleep);
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        Assert.True(screen.NeverSleep);
        Screen.SleepTimeout = 30;
        Assert.Equal(new[] { SleepTimeout.NeverSleep, 30 }, seen);
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SleepTimeout = -5);
    }

    [Fact]
    public void Platform_is_a_desktop_and_describes_its_operating_system()
    {
        Assert.True(Platform.IsDesktop);
        // The exact kind is pinned on Linux alone; elsewhere the test asks no more than that it is
        // a desktop.
        if (OperatingSystem.IsLinux()) Assert.Equal(PlatformKind.LinuxDesktop, Platform.Kind);
        Assert.False(string.IsNullOrWhiteSpace(Platform.OperatingSystemDescription));
    }
}
