using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Wishreel.Engine;

namespace Wishreel.Backends.Raylib;

/// <summary>
/// Sends Raylib's own messages to the app's log instead of standard output (which the stdio host
/// keeps for its protocol). Only warnings and errors are kept: its info lines are start-up chatter.
/// </summary>
public static unsafe class RaylibLog
{
    static int installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            // Fonts whose glyphs overhang their em box (script faces) draw fine; that note is not a warning.
            if (message.Contains("size is bigger than expected font size", StringComparison.Ordinal)) level = (int)TraceLogLevel.Info;
            // A machine without a sound device plays silently; the mixer's own line says so in the log.
            if (message.Contains("AUDIO: Failed to initialize playback device", StringComparison.Ordinal)) level = (int)TraceLogLevel.Info;
            if (level >= (int)TraceLogLevel.Error) Debug.LogError(message);
            else if (level == (int)TraceLogLevel.Warning) Debug.LogWarning(message);
            else if (level == (int)TraceLogLevel.Info && message.Contains("FONT:", StringComparison.Ordinal)) return;
            else Debug.Log(message);
        }
        catch
        {
            // A logging failure inside a native callback must never unwind into C.
        }
    }
}
