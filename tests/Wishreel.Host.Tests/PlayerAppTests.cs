/*
 * Checks how PlayerApp.Create settles its application identifier and what it does with bad input.
 * An identifier from the option or the environment variable goes before the stored setting, and
 * the default comes last. A malformed one from the option or the variable stops the start with an
 * ArgumentException, while a malformed stored one only costs a warning and gives way to the
 * default. Players created within one test share its settings folder, so a later one reads what an
 * earlier one saved.
 */
using Wishreel.Engine;

namespace Wishreel.Host.Tests;

public class PlayerAppTests : IDisposable
{
    readonly string settings = Directory.CreateTempSubdirectory("wishreel-app-settings-").FullName;
    public void Dispose() => Directory.Delete(settings, true);

    /// <summary>
    /// A null appId means that the option was not given, so the other sources are consulted.
    /// </summary>
    PlayerApp Create(string? appId) => PlayerApp.Create(new PlayerAppOptions { Headless = true, AppId = appId, SettingsFolder = settings });

    [Fact]
    public void The_application_identifier_comes_from_the_option_else_the_stored_setting_else_the_default()
    {
        // A variable already set in the environment would go before the stored setting and upset
        // the results below.
        Assert.Null(Environment.GetEnvironmentVariable(PlayerApp.AppIdVariable));
        using (var app = Create(null)) Assert.Equal("app.wishreel", app.Bridge.AppId);

        using (var app = Create(null))
        {
            app.World.GetService<SettingsStore>()!.SetString(PlayerApp.AppIdSetting, "org.example.cards");
        } // leaving the player saves its settings
        using (var app = Create(null)) Assert.Equal("org.example.cards", app.Bridge.AppId);
        // The stored identifier is still org.example.cards here, so this shows the option going
        // before it.
        using (var app = Create("com.other.app")) Assert.Equal("com.other.app", app.Bridge.AppId);
    }

    [Theory]
    [InlineData("has space")]
    [InlineData("trailing.")]
    [InlineData("1starts.with.digit")]
    [InlineData("a/b")]
    [InlineData("app.wishreel\n.more")]
    public void A_malformed_application_identifier_is_refused_with_the_reason(string id)
    {
        var e = Assert.Throws<ArgumentException>(() => Create(id));
        Assert.Contains("not an application identifier", e.Message);
    }

    /// <summary>settings.json as a person may find it: hand-edited, cut short, left by another version.</summary>
    public static TheoryData<string, byte[]> BadStoredIdentifiers => new()
    {
        { "a space and a mark", Json("\"bad id!\"") },
        { "a line break inside", Json("\"app.\\nwishreel\"") },
        { "100 000 characters", Json($"\"{new string('a', 100_000)}\"") },
        { "half a surrogate pair", Json("\"app.\\ud800\"") },
        { "bytes that are not UTF-8", Json("\"app.").Take(17).Concat(new byte[] { 0xFF, 0xFE }).Concat("wishreel\"}"u8.ToArray()).ToArray() },
        { "a number", Json("42") },
    };

    /// <summary>
    /// The caller passes raw JSON, quotes included, which is how a row can store the number 42
    /// instead of a string.
    /// </summary>
    static byte[] Json(string appIdValue) => System.Text.Encoding.UTF8.GetBytes($"{{\"AppId\":{appIdValue}}}");

    [Theory]
    [MemberData(nameof(BadStoredIdentifiers))]
    public void A_bad_stored_identifier_is_passed_over_with_a_short_warning_and_the_player_starts(string what, byte[] file)
    {
        File.WriteAllBytes(Path.Combine(settings, SettingsStore.FileName), file);
        using var app = Create(null);
        // Assert.True is used because it takes a message, so a failure names the case.
        Assert.True(app.Bridge.AppId == PlayerApp.DefaultAppId, what);
        var warning = Assert.Single(app.World.Log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("'AppId'"));
        // The row with 100,000 characters shows that a long value is shortened, and the next check
        // that a line break in the value cannot split the log entry.
        Assert.True(warning.Text.Length < 400, $"{what}: the warning quotes the whole value: {warning.Text.Length} characters");
        Assert.DoesNotContain('\n', warning.Text);
        // An identifier given now still wins over the stored one, good or bad.
        using var asked = Create("com.other.app");
        Assert.Equal("com.other.app", asked.Bridge.AppId);
    }

    [Fact]
    public void A_bad_identifier_given_by_the_option_or_the_variable_refuses_the_start_naming_where_it_came_from()
    {
        // With a good identifier stored, quietly falling back to it would be possible; the
        // refusals below show that this does not happen.
        File.WriteAllText(Path.Combine(settings, SettingsStore.FileName), "{\"AppId\":\"org.example.cards\"}");
        Assert.Contains("(--app-id)", Assert.Throws<ArgumentException>(() => Create("bad id!")).Message);
        // The variable belongs to the whole process, so the finally block must clear it even when
        // an assertion fails. xUnit runs the tests of one class one after another, so the test
        // that expects it unset does not overlap this one.
        Environment.SetEnvironmentVariable(PlayerApp.AppIdVariable, "bad\nid");
        try
        {
            var e = Assert.Throws<ArgumentException>(() => Create(null));
            // The expected text holds a backslash and an n, not a line break: the bad value is
            // quoted in escaped form.
            Assert.Contains($"\"bad\\nid\" (the environment variable {PlayerApp.AppIdVariable}) is not an application identifier", e.Message);
            Environment.SetEnvironmentVariable(PlayerApp.AppIdVariable, "org.from.variable");
            using var app = Create(null);
            Assert.Equal("org.from.variable", app.Bridge.AppId);
        }
        finally { Environment.SetEnvironmentVariable(PlayerApp.AppIdVariable, null); }
    }

    [Fact]
    public void A_missing_overlay_folder_is_named()
    {
        var e = Assert.Throws<DirectoryNotFoundException>(() => PlayerApp.Create(new PlayerAppOptions
        {
            Headless = true, SettingsFolder = settings, BuiltinOverlays = new[] { "/no/such/folder" },
        }));
        Assert.Contains("/no/such/folder", e.Message);
    }
}
