using System.Runtime.InteropServices;

namespace Wishreel.Host.Render;

/// <summary>Asks a child render process to stop cleanly: on SIGTERM it abandons its recording and removes what it started.</summary>
public static class Signals
{
    const int SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    public static void Terminate(int pid) => kill(pid, SIGTERM);
}
