using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Wishreel.Backends.Audio;

/// <summary>
/// ALSA prints every failed look-up while a playback device is searched for ("cannot find card '0'",
/// "Unknown PCM default") to standard error. On a machine without sound that is expected, and the
/// log already says which output is used, so those lines are dropped.
/// </summary>
static unsafe class AlsaErrorSilencer
{
    static int installed;

    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref installed, 1) == 1) return;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* no ALSA: nothing will print */ }
    }

    // ALSA's handler takes printf-style arguments after these; a handler that reads none of them may ignore them.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
