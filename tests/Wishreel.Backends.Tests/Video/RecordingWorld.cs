using Wishreel.Backends.Ffmpeg;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Video;

/// <summary>A world with the ffmpeg backend that records into a fresh temporary folder.</summary>
public sealed class RecordingWorld : IDisposable
{
    public World World { get; } = new();
    public string Folder { get; }
    public List<string> Completed { get; } = new();
    public List<string> Failures { get; } = new();
    public int CompletedOnThread { get; private set; }

    public RecordingWorld(FfmpegOptions? options = null, string? folder = null)
    {
        Folder = folder ?? Directory.CreateTempSubdirectory("wishreel-rec-").FullName;
        World.SetService(new RecordingOptions { OutputFolder = Folder });
        FfmpegBackend.Register(World, options);
    }

    public void OnCompleted(string path)
    {
        CompletedOnThread = Environment.CurrentManagedThreadId;
        Completed.Add(path);
    }

    /// <summary>Steps frames until the recorder has reported (completion or failure).</summary>
    public void StepUntilReported(int frameRate = 30)
    {
        var runner = new FixedStepRunner(World, frameRate);
        Assert.True(runner.RunUntil(() => Completed.Count + Failures.Count > 0, TimeSpan.FromSeconds(60)),
            "the recorder neither completed nor failed within 60 s");
    }

    /// <summary>Every file in the folder, hidden working files included.</summary>
    public string[] FilesInFolder() => Directory.GetFiles(Folder).Select(Path.GetFileName).ToArray()!;

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
    }
}
