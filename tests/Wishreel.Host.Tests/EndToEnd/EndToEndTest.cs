using System.Text.Json;

namespace Wishreel.Host.Tests.EndToEnd;

/// <summary>
/// What the end-to-end tests share: files made by the test (its settings live among them), the app's
/// content with the tests' themes in front, and the script lines they send most.
/// </summary>
public abstract class EndToEndTest : IDisposable
{
    protected readonly MediaFiles media = new();

    /// <summary>The tests' built-in content: the test themes "TestVideo" and "TestCard".</summary>
    public static string TestBuiltin => Path.Combine(Wishreel.Engine.ContentRoot.Require(), "..", "tests", "test-content", "builtin");

    /// <summary>A headless player on the app's content with the test themes, storing its settings among the test's files.</summary>
    protected PlayerAppOptions Options => new() { Headless = true, SettingsFolder = media.Path("settings"), BuiltinOverlays = new[] { TestBuiltin } };

    protected static string Send(string method, string text, string receiver = "UserData") =>
        JsonSerializer.Serialize(new { send = new { @object = receiver, method, text } });

    protected static string Get(string obj, string component, string field) =>
        JsonSerializer.Serialize(new { get = new { @object = obj, component, field } });

    public void Dispose() => media.Dispose();
}
