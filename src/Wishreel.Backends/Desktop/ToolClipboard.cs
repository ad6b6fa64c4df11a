/*
 * Copies and pastes text by running a command-line clipboard program for each call. TryFind picks
 * the programs and their arguments from the environment and PATH, and the private constructor
 * fixes them for the object's life. SetText and GetText each start a new process through Start,
 * one feeding its input, the other reading its output.
 */
using System.Diagnostics;
using Wishreel.Engine;

namespace Wishreel.Backends.Desktop;

/// <summary>
/// The system clipboard through the desktop's clipboard tool: wl-copy under Wayland, else xclip or
/// xsel under X11. <see cref="TryFind"/> gives null when none is installed.
/// </summary>
public sealed class ToolClipboard : IClipboard
{
    readonly string copy, paste;
    readonly string[] copyArgs, pasteArgs;

    ToolClipboard(string copy, string[] copyArgs, string paste, string[] pasteArgs)
    {
        this.copy = copy; this.copyArgs = copyArgs; this.paste = paste; this.pasteArgs = pasteArgs;
    }

    public string Description => $"system clipboard through {Path.GetFileName(copy)}";

    public static ToolClipboard? TryFind()
    {
        // Both Wayland programs must be found: with wl-copy alone, the search falls through to the
        // X11 tools, which need DISPLAY set.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && ProgramLookup.Find("wl-copy") is { } wlCopy && ProgramLookup.Find("wl-paste") is { } wlPaste)
            return new ToolClipboard(wlCopy, [], wlPaste, ["--no-newline"]);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (ProgramLookup.Find("xclip") is { } xclip)
            return new ToolClipboard(xclip, ["-selection", "clipboard"], xclip, ["-selection", "clipboard", "-o"]);
        if (ProgramLookup.Find("xsel") is { } xsel)
            return new ToolClipboard(xsel, ["--clipboard", "--input"], xsel, ["--clipboard", "--output"]);
        return null;
    }

    public void SetText(string text)
    {
        using var p = Start(copy, copyArgs, input: true);
        p.StandardInput.Write(text ?? "");
        // Closing the pipe marks the end of the text; until then the tool keeps reading.
        p.StandardInput.Close();
        // The X11 tools stay behind to serve the selection; only their start is awaited.
        p.WaitForExit(500);
    }

    public string GetText()
    {
        using var p = Start(paste, pasteArgs, input: false);
        // Read before waiting: a tool blocked on a full output pipe could not exit.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(2000);
        return text;
    }

    /// <summary>
    /// Redirects just one of input and output, so callers may use only the stream they asked for.
    /// </summary>
    static Process Start(string program, string[] args, bool input)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = input,
            RedirectStandardOutput = !input,
            RedirectStandardError = true,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException($"{program} could not be started");
    }
}
