using System.Text;
using Wishreel.Engine;

namespace Wishreel.Fuzz;

/// <summary>
/// Stored settings: a settings file, mutated, loaded by the settings store, read, changed, saved and
/// loaded again; then the player is put together over it, as the app starts. An unreadable file is
/// set aside and the defaults used: nothing a stored file holds may stop the store or the start.
/// </summary>
public sealed class SettingsTarget : FuzzTarget
{
    readonly FuzzContent.Scratch scratch = new();

    public override string Name => "settings";
    public override bool Textual => true;
    public override IReadOnlyList<byte[]> Seeds { get; } = new[]
    {
        """{"AppId":"app.wishreel","MusicVolume":0.8,"LastTheme":"RoseGold","Launches":3,"GuideShown":1}""",
        """{}""",
        """{"Name":"Ana \u00e9","Nested":{"a":[1,2,{"b":null}]},"Big":12345678901234567890,"Neg":-1.5e-7,"Flag":true}""",
    }.Select(Encoding.UTF8.GetBytes).ToArray();

    public override IReadOnlyList<byte[]> Tokens { get; } = Mutator.Tokens(
        "\"AppId\":", "\"bad id!\"", "null", "true", "[]", "{}", "\"\\ud800\"", "\"\\u0000\"", "\\n", "1e400", "-0", "\"a.b.c\"", ",", ":");

    public override string? Run(byte[] input)
    {
        var folder = scratch.Path("settings");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, SettingsStore.FileName), input);

        var log = new Logger();
        var refused = new List<string>();
        log.LineWritten += l => { if (l.Level >= LogLevel.Warning) refused.Add(l.Text); };
        var store = new SettingsStore(folder, log);
        foreach (var key in store.Keys)
        {
            store.GetString(key);
            store.GetInt(key);
            store.GetFloat(key);
        }
        store.SetString("FuzzChecked", "yes");
        store.Save();
        var again = new SettingsStore(folder, log);
        if (again.GetString("FuzzChecked") != "yes") throw new FuzzCrash("a saved setting did not read back");
        File.WriteAllBytes(Path.Combine(folder, SettingsStore.FileName), input);

        using var app = Wishreel.Host.PlayerApp.Create(new Wishreel.Host.PlayerAppOptions
        {
            Headless = true,
            SettingsFolder = folder,
            Scenes = new NoScenes(),
        });
        // An unreadable file is told in the log and set aside: that is its clean refusal.
        return refused.FirstOrDefault();
    }

    sealed class NoScenes : ISceneSource
    {
        public IReadOnlyList<SceneObject>? LoadScene(string name) => null;
    }

    public override void Dispose() => scratch.Dispose();
}
