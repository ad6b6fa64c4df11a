using Wishreel.Engine;
using RL = Raylib_cs.Raylib;

namespace Wishreel.Backends.Desktop;

/// <summary>The system clipboard through the open window (GLFW's selection); needs the window to stay open.</summary>
public sealed class WindowClipboard : IClipboard
{
    public string Description => "system clipboard through the window";
    public void SetText(string text) => RL.SetClipboardText(text ?? "");
    public string GetText() => RL.GetClipboardText_() ?? "";
}
