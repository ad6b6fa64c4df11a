using System.ComponentModel;
using System.Diagnostics;
using Wishreel.Engine;

namespace Wishreel.Backends.Desktop;

/// <summary>
/// The desktop's save dialog through zenity (GTK's file chooser). <see cref="TryFind"/> gives null
/// when zenity is not installed or there is no display to show it on.
/// </summary>
public sealed class ZenitySaveChooser(string program) : ISaveFileChooser
{
    public string Description => $"the save dialog of {Path.GetFileName(program)}";

    public static ZenitySaveChooser? TryFind()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return ProgramLookup.Find("zenity") is { } zenity ? new ZenitySaveChooser(zenity) : null;
    }

    public string? Choose(string title, string suggestedPath) =>
        // No overwrite confirmation: the caller never replaces a file, it picks a free name instead.
        Ask(program, "the save dialog", "--file-selection", "--save", $"--title={title}", $"--filename={suggestedPath}");

    /// <summary>Runs a zenity file dialog; the path chosen, null for Cancel, <see cref="IOException"/> when it failed.</summary>
    internal static string? Ask(string program, string what, params string[] arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(info) ?? throw new IOException($"{program} could not be started"); }
        catch (Win32Exception e) { throw new IOException($"{program} could not be started: {e.Message}", e); }
        using (process)
        {
            var errors = process.StandardError.ReadToEndAsync();
            var chosen = process.StandardOutput.ReadToEnd().TrimEnd('\r', '\n');
            process.WaitForExit();
            // zenity answers 0 with the path, 1 for Cancel or a closed dialog, and -1 / 5 on errors and time-outs.
            if (process.ExitCode == 1) return null;
            if (process.ExitCode != 0 || chosen.Length == 0)
            {
                var why = errors.Wait(2000) ? errors.Result.Trim() : "";
                throw new IOException($"{what} failed (exit {process.ExitCode}{(why.Length > 0 ? ": " + why.Split('\n')[^1] : "")})");
            }
            return chosen;
        }
    }
}
