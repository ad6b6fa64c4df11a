using System.ComponentModel;
using System.Diagnostics;
using Wishreel.Engine;

namespace Wishreel.Backends.Audio;

/// <summary>
/// FLAC through an ffmpeg process: the file's bytes go to its standard input, raw 32-bit floats come
/// back on its standard output as they are decoded, so the clip fills progressively. The format comes
/// from the file's own stream-info block.
/// </summary>
public sealed class FfmpegFlacDecoder : IAudioDecoder
{
    readonly string ffmpeg;

    public FfmpegFlacDecoder(string ffmpegPath = "ffmpeg") => ffmpeg = ffmpegPath;

    public string Format => "flac";

    public bool RecognisesHeader(ReadOnlySpan<byte> head) => head.Length >= 4 && head[..4].SequenceEqual("fLaC"u8);

    public bool RecognisesExtension(string extension) => extension == ".flac";

    public IAudioSampleReader Open(Stream stream, string sourceName) => new Reader(ffmpeg, stream, sourceName);

    sealed class Reader : IAudioSampleReader
    {
        readonly Process process;
        readonly Stream output;
        readonly Task feeding;
        readonly Task<string> errors;
        readonly string sourceName;
        readonly byte[] raw = new byte[1 << 16];
        int rawLength;
        bool ended;

        public int Channels { get; }
        public int SampleRate { get; }
        public long? TotalFrames { get; }

        public Reader(string ffmpeg, Stream stream, string sourceName)
        {
            this.sourceName = sourceName;
            var head = new byte[42];
            int got = 0;
            while (got < head.Length) { int n = stream.Read(head, got, head.Length - got); if (n == 0) break; got += n; }
            var info = FlacStreamInfo.Parse(head.AsSpan(0, got), sourceName);
            SampleRate = info.SampleRate;
            Channels = info.Channels;
            TotalFrames = info.TotalFrames > 0 ? info.TotalFrames : null;

            var psi = new ProcessStartInfo(ffmpeg)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-hide_banner", "-nostdin", "-loglevel", "error", "-f", "flac", "-i", "pipe:0", "-f", "f32le", "-acodec", "pcm_f32le", "pipe:1" })
                psi.ArgumentList.Add(a);
            try { process = Process.Start(psi) ?? throw new InvalidDataException($"{sourceName}: ffmpeg did not start"); }
            catch (Win32Exception e) { throw new InvalidDataException($"{sourceName}: FLAC needs ffmpeg, which could not be started ({e.Message})", e); }
            output = process.StandardOutput.BaseStream;
            errors = process.StandardError.ReadToEndAsync();
            var input = process.StandardInput.BaseStream;
            feeding = Task.Run(() =>
            {
                try
                {
                    input.Write(head, 0, got);
                    stream.CopyTo(input);
                }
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
            if (process.ExitCode != 0)
            {
                var message = errors.Wait(5000) ? errors.Result.Trim() : "";
                throw new InvalidDataException($"{sourceName}: ffmpeg could not decode the FLAC file (exit {process.ExitCode}{(message.Length > 0 ? ": " + message.Split('\n')[^1] : "")})");
            }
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
}
