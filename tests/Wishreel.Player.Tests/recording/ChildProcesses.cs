using System.Diagnostics;

namespace Wishreel.Player.Tests.Recording;

/// <summary>The running child processes of this test process (the encoders it started), from /proc.</summary>
public static class ChildProcesses
{
    public static List<Process> Named(string name)
    {
        var found = new List<Process>();
        var me = Environment.ProcessId.ToString();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            var id = Path.GetFileName(dir);
            if (!char.IsDigit(id[0])) continue;
            try
            {
                // "pid (comm) state ppid ...": the name may hold spaces, so read after its last ')'.
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var open = stat.IndexOf('(');
                var close = stat.LastIndexOf(')');
                var fields = stat[(close + 2)..].Split(' ');
                if (fields[1] != me || stat[(open + 1)..close] != name || fields[0] == "Z") continue;
                found.Add(Process.GetProcessById(int.Parse(id)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { } // it ended meanwhile
        }
        return found;
    }
}
