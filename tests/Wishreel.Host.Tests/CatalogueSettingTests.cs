/*
 * Checks how CatalogueSetting.Resolve picks an address from its three sources and how it treats a
 * bad one in each. Stored writes the settings file that a fresh store then reads, while the
 * variable is set on the test process itself. Sources are added from the weakest to the strongest,
 * so each assertion shows the new one overriding those already in place.
 */
using Wishreel.Engine;

namespace Wishreel.Host.Tests;

/// <summary>Where the player's catalogue is: the option, else the variable, else the stored setting, else none (the built-in one is served).</summary>
public class CatalogueSettingTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("wishreel-catalogue-setting-").FullName;
    readonly Logger log = new();

    public void Dispose()
    {
        // The variable belongs to the whole process, so it is cleared here even after a failed
        // assertion; otherwise later tests would resolve to it.
        Environment.SetEnvironmentVariable(CatalogueSetting.Variable, null);
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// With null no file is written, and the store opens on whatever the folder already holds.
    /// </summary>
    SettingsStore Stored(string? json)
    {
        if (json != null) File.WriteAllText(Path.Combine(folder, SettingsStore.FileName), json);
        return new SettingsStore(folder, log);
    }

    [Fact]
    public void The_option_wins_over_the_variable_which_wins_over_the_stored_setting_and_none_means_the_built_in_catalogue()
    {
        // A variable set outside the test run would make the next assertion fail for the wrong
        // reason.
        Assert.Null(Environment.GetEnvironmentVariable(CatalogueSetting.Variable));
        Assert.Null(CatalogueSetting.Resolve(null, Stored(null), log));
        var stored = Stored("{\"Catalogue\":\"https://cdn.example.com/wishreel\"}");
        Assert.Equal("https://cdn.example.com/wishreel/", CatalogueSetting.Resolve(null, stored, log));
        Environment.SetEnvironmentVariable(CatalogueSetting.Variable, "http://10.0.0.5:8080/");
        Assert.Equal("http://10.0.0.5:8080/", CatalogueSetting.Resolve(null, stored, log));
        // Blanks around the address are trimmed and the missing final slash is added, with the
        // variable and the stored setting both still present.
        Assert.Equal("http://127.0.0.1:9000/", CatalogueSetting.Resolve(" http://127.0.0.1:9000 ", stored, log));

        // The app passes the option through PlayerApp, which keeps what it found.
        using var app = PlayerApp.Create(new PlayerAppOptions { Headless = true, SettingsFolder = folder, Catalogue = "http://127.0.0.1:9000" });
        Assert.Equal("http://127.0.0.1:9000/", app.CatalogueAddress);
    }

    [Theory]
    [InlineData("ftp://example.com/")]
    [InlineData("/a/local/folder")]
    [InlineData("http://example.com/?page=1")]
    [InlineData("not an address")]
    public void A_bad_address_from_the_option_or_variable_stops_the_start_and_a_bad_stored_one_is_passed_over(string bad)
    {
        Assert.Contains("(--catalogue) is not a catalogue address", Assert.Throws<ArgumentException>(() => CatalogueSetting.Resolve(bad, Stored(null), log)).Message);
        Environment.SetEnvironmentVariable(CatalogueSetting.Variable, bad);
        Assert.Contains(CatalogueSetting.Variable, Assert.Throws<ArgumentException>(() => CatalogueSetting.Resolve(null, Stored(null), log)).Message);
        // The variable is looked at before the stored setting, so leaving it would throw before
        // the stored value was reached.
        Environment.SetEnvironmentVariable(CatalogueSetting.Variable, null);

        Assert.Null(CatalogueSetting.Resolve(null, Stored($"{{\"Catalogue\":{System.Text.Json.JsonSerializer.Serialize(bad)}}}"), log));
        Assert.Contains(log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("'Catalogue'") && l.Text.Contains("built-in catalogue"));
    }
}
