using System.ComponentModel;
using System.Diagnostics;
using System.IO.Pipes;
using System.Runtime.InteropServices;
using Wishreel.Engine;

namespace Wishreel.Backends.Ffmpeg;

/// <summary>
/// One ffmpeg (or ffprobe) child process with its pipes. Arguments go in as a list, never through a
/// shell, so paths with spaces or quotes stay one argument. The last lines of its error output are
/// kept to explain a failure. A missing program becomes a <see cref="RecordingException"/> that says
/// what to install.
/// </summary>
public sealed class FfmpegProcess : IDisposable
{
    const int KeptErrorLines = 12;
    readonly Process process;
    readonly Queue<string> errorTail = new();
    readonly Thread errorReader;

    public string Program { get; }
    public Stream Input => process.StandardInput.BaseStream;
    public Stream Output => process.StandardOutput.BaseStream;
    public int Id => process.Id;

    FfmpegProcess(Process process, string program)
    {
        this.process = process;
        Program = program;
        errorReader = new Thread(ReadErrors) { IsBackground = true, Name = $"{Path.GetFileName(program)} stderr" };
        errorReader.Start();
    }

    /// <summary>Starts the program; throws <see cref="RecordingException"/> when it cannot be run.</summary>
    public static FfmpegProcess Start(string program, IEnumerable<string> arguments, bool readOutput = false)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = readOutput,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            var p = Process.Start(info) ?? throw new RecordingException($"{program} could not be started");
            return new FfmpegProcess(p, program);
        }
        catch (Win32Exception e)
        {
            throw new RecordingException(NotInstalled(program), e);
        }
    }

    /// <summary>The log text for a program that is not there: names the package that brings it.</summary>
    public static string NotInstalled(string program)
    {
        var name = Path.GetFileName(program);
        var where = name == program ? "" : $" at '{program}'";
        return $"{name} is not installed{where}: run sudo apt-get install ffmpeg";
    }

    void ReadErrors()
    {
        try
        {
            string? line;
            while ((line = process.StandardError.ReadLine()) != null)
                lock (errorTail)
                {
                    errorTail.Enqueue(line);
                    if (errorTail.Count > KeptErrorLines) errorTail.Dequeue();
                }
        }
        catch (Exception) { /* the process went away; what was read is kept */ }
    }

    public string ErrorText
    {
        get
        {
            errorReader.Join(TimeSpan.FromSeconds(2));
            lock (errorTail) return string.Join(" | ", errorTail);
        }
    }

    public bool HasExited => process.HasExited;

    /// <summary>Waits for the exit; throws when it takes longer than <paramref name="timeout"/> (the process is killed).</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            Kill();
            throw new RecordingException($"{Path.GetFileName(Program)} did not finish within {timeout.TotalSeconds:0} s and was stopped");
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Explains a failed run: the disk being full gets its own words, anything else ffmpeg's own.</summary>
    public RecordingException Failure(string folder, Exception? inner = null)
    {
        var text = ErrorText;
        if (IsDiskFull(text) || inner != null && IsDiskFull(inner.Message)) return DiskFull(folder, inner);
        var code = process.HasExited ? $" (exit code {process.ExitCode})" : "";
        return new RecordingException($"{Path.GetFileName(Program)} failed{code}: {(text.Length > 0 ? text : inner?.Message ?? "no message")}", inner);
    }

    public static bool IsDiskFull(string text) =>
        text.Contains("No space left on device", StringComparison.OrdinalIgnoreCase) ||
        text.Contains("Disk quota exceeded", StringComparison.OrdinalIgnoreCase);

    public static RecordingException DiskFull(string folder, Exception? inner = null) =>
        new($"the disk is full: no space left for the recording in '{folder}'; free some space and record again", inner);

    const int SetPipeSize = 1031; // F_SETPIPE_SZ

    [DllImport("libc", SetLastError = true)]
    static extern int fcntl(IntPtr fd, int command, int argument);

    /// <summary>
    /// Asks for a larger input pipe, so that a frame goes across in a few writes instead of sixteen
    /// 64 kB ones. Only a speed-up: where the system refuses, the pipe stays as it is.
    /// </summary>
    public void WidenInputPipe(int bytes)
    {
        if (!OperatingSystem.IsLinux() || Input is not PipeStream pipe) return;
        try { fcntl(pipe.SafePipeHandle.DangerousGetHandle(), SetPipeSize, bytes); }
        catch (Exception) { /* not available here: the default pipe works */ }
    }

    public void CloseInput()
    {
        try { process.StandardInput.Close(); }
        catch (IOException) { /* ffmpeg has already gone; its exit code tells why */ }
    }

    public void Kill()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { /* already exited */ }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
