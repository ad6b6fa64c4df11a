namespace Wishreel.Engine;

/// <summary>Where copied text goes: the system clipboard when a backend provides one.</summary>
public interface IClipboard
{
    /// <summary>What this clipboard is, for log lines.</summary>
    string Description { get; }
    void SetText(string text);
    string GetText();
}

/// <summary>
/// A clipboard inside the process, for worlds without a window (headless runs, tests): copying still
/// works and can be read back, but no other program sees it.
/// </summary>
public sealed class ProcessClipboard : IClipboard
{
    string text = "";
    public string Description => "in-process clipboard (no system clipboard without a window)";
    public void SetText(string value) => text = value ?? "";
    public string GetText() => text;
}

/// <summary>The running world's clipboard: the one a backend installed, else an in-process one.</summary>
public static class Clipboard
{
    public static IClipboard Current => World.RequireCurrent().GetOrAddService<IClipboard>(() => new ProcessClipboard());

    public static void Install(World world, IClipboard clipboard) => world.SetService(clipboard);
}
