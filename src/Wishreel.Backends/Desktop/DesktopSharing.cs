using Wishreel.Engine;

namespace Wishreel.Backends.Desktop;

/// <summary>
/// Installs the desktop's share helpers: the folder opener, the save and open dialogs (when zenity is
/// installed) and the system clipboard, through the desktop's clipboard tool when one is installed,
/// else through the window when one is open (call this after the window backend is attached).
/// Without either, copies stay inside the process.
/// </summary>
public static class DesktopSharing
{
    public static void Register(World world)
    {
        world.SetService<IFolderOpener>(new XdgFolderOpener());
        if (ZenitySaveChooser.TryFind() is { } dialog) world.SetService<ISaveFileChooser>(dialog);
        if (ZenityOpenChooser.TryFind() is { } open) world.SetService<IOpenFileChooser>(open);
        if (world.GetService<IClipboard>() != null) return;
        if (ToolClipboard.TryFind() is { } tool) Clipboard.Install(world, tool);
        else if (world.GetService<Raylib.RaylibWindow>() is { IsClosed: false }) Clipboard.Install(world, new WindowClipboard());
    }
}
