using System.ComponentModel;
using System.Diagnostics;
using Wishreel.Engine;

namespace Wishreel.Backends.Audio;

/// <summary>
/// Samples that an ffmpeg process decodes: it writes raw 32-bit floats to its standard output, read
/// here as they come, so a clip fills while ffmpeg works. ffmpeg reads either a file it opens itself
/// or bytes fed to its standard input (<paramref name="feed"/>). A failed decode becomes an
/// <see cref="InvalidDataException"/> that names the source and gives ffmpeg's own last line.
/// </summary>
sealed class FfmpegSampleReader : IAudioSampleReader
{
    readonly Process process;
    readonly Stream output;
    readonly Task feeding;
    readonly Task<string> errors;
    readonly string sourceName, what;
    readonly Func<string, string?>? explain;
    readonly byte[] raw = new byte[1 << 16];
    int rawLength;
    bool ended;

    public int Channels { get; }
    public int SampleRate { get; }
    public long? TotalFrames { get; }

    /// <param name="arguments">ffmpeg's arguments; the output must be f32le at <paramref name="channels"/> × <paramref name="sampleRate"/> on pipe:1.</param>
    /// <param name="what">What is decoded, for messages ("the FLAC file").</param>
    /// <param name="feed">Writes ffmpeg's input to its standard input; null when ffmpeg opens a file itself.</param>
    /// <param name="explain">Turns ffmpeg's error text into a clearer reason, or null to give ffmpeg's own words.</param>
    public FfmpegSampleReader(string ffmpeg, IEnumerable<string> arguments, int channels, int sampleRate, long? totalFrames,
        string sourceName, string what, Action<Stream>? feed, Func<string, string?>? explain = null)
    {
        Channels = channels;
        SampleRate = sampleRate;
        TotalFrames = totalFrames;
        this.sourceName = sourceName;
        this.what = what;
        this.explain = explain;
        var psi = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardInput = feed != null,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        try { process = Process.Start(psi) ?? throw new InvalidDataException($"{sourceName}: ffmpeg did not start"); }
        catch (Win32Exception e) { throw new InvalidDataException($"{sourceName}: {what} needs ffmpeg, which could not be started ({e.Message}); run sudo apt-get install ffmpeg", e); }
        output = process.StandardOutput.BaseStream;
        errors = process.StandardError.ReadToEndAsync();
        if (feed == null) { feeding = Task.CompletedTask; return; }
        var input = process.StandardInput.BaseStream;
        feeding = Task.Run(() =>
        {
            try { feed(input); }
            catch (IOException) { /* ffmpeg stopped reading: its exit code and message tell why */ }
            finally { try { input.Dispose(); } catch (IOException) { } }
        });
    }

    public int Read(Span<float> buffer)
    {
        int frameBytes = Channels * sizeof(float);
        int wantBytes = Math.Min(buffer.Length / Channels * frameBytes, raw.Length);
        while (rawLength < frameBytes && !ended)
        {
            int n = output.Read(raw, rawLength, wantBytes - rawLength);
            if (n == 0) ended = true;
            rawLength += n;
        }
        int whole = rawLength - rawLength % frameBytes;
        if (whole == 0)
        {
            CheckExit();
            return 0;
        }
        var floats = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(raw.AsSpan(0, whole));
        floats.CopyTo(buffer);
        Array.Copy(raw, whole, raw, 0, rawLength - whole);
        rawLength -= whole;
        return floats.Length;
    }

    void CheckExit()
    {
        if (!process.WaitForExit(10_000)) { Kill(); throw new InvalidDataException($"{sourceName}: ffmpeg did not finish"); }
        feeding.Wait(10_000);
        if (process.ExitCode == 0) return;
        var message = errors.Wait(5000) ? errors.Result.Trim() : "";
        if (explain?.Invoke(message) is { } reason) throw new InvalidDataException($"{sourceName}: {reason}");
        throw new InvalidDataException($"{sourceName}: ffmpeg could not decode {what} (exit {process.ExitCode}{(message.Length > 0 ? ": " + message.Split('\n')[^1] : "")})");
    }

    void Kill()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
