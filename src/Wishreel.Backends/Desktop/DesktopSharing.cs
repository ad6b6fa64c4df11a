using Wishreel.Engine;

namespace Wishreel.Backends.Desktop;

/// <summary>Installs the desktop's share helpers: the folder opener, and the system clipboard tool when one is installed.</summary>
public static class DesktopSharing
{
    public static void Register(World world)
    {
        world.SetService<IFolderOpener>(new XdgFolderOpener());
        if (world.GetService<IClipboard>() == null && ToolClipboard.TryFind() is { } clipboard) Clipboard.Install(world, clipboard);
    }
}
