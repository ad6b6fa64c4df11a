using Wishreel.Engine;

namespace Wishreel.Host.Tests;

public class PlayerAppTests : IDisposable
{
    readonly string settings = Directory.CreateTempSubdirectory("wishreel-app-settings-").FullName;
    public void Dispose() => Directory.Delete(settings, true);

    PlayerApp Create(string? appId) => PlayerApp.Create(new PlayerAppOptions { Headless = true, AppId = appId, SettingsFolder = settings });

    [Fact]
    public void The_application_identifier_comes_from_the_option_else_the_stored_setting_else_the_default()
    {
        Assert.Null(Environment.GetEnvironmentVariable(PlayerApp.AppIdVariable));
        using (var app = Create(null)) Assert.Equal("app.wishreel", app.Bridge.AppId);

        using (var app = Create(null))
        {
            app.World.GetService<SettingsStore>()!.SetString(PlayerApp.AppIdSetting, "org.example.cards");
        } // leaving the player saves its settings
        using (var app = Create(null)) Assert.Equal("org.example.cards", app.Bridge.AppId);
        using (var app = Create("com.other.app")) Assert.Equal("com.other.app", app.Bridge.AppId);
    }

    [Theory]
    [InlineData("has space")]
    [InlineData("trailing.")]
    [InlineData("1starts.with.digit")]
    [InlineData("a/b")]
    public void A_malformed_application_identifier_is_refused_with_the_reason(string id)
    {
        var e = Assert.Throws<ArgumentException>(() => Create(id));
        Assert.Contains("not an application identifier", e.Message);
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
