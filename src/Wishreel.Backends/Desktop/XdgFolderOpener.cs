using System.Diagnostics;
using Wishreel.Engine;

namespace Wishreel.Backends.Desktop;

/// <summary>Opens folders with xdg-open, the desktop's own choice of file manager.</summary>
public sealed class XdgFolderOpener : IFolderOpener
{
    public bool Open(string folder, out string? problem)
    {
        problem = null;
        var program = ProgramLookup.Find("xdg-open");
        if (program == null) { problem = "xdg-open is not installed: run sudo apt-get install xdg-utils"; return false; }
        if (!Directory.Exists(folder)) { problem = "there is no such folder"; return false; }
        try
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add(folder);
            using var p = Process.Start(info);
            // The file manager keeps running on its own; we do not wait for it.
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            problem = e.Message;
            return false;
        }
    }
}
