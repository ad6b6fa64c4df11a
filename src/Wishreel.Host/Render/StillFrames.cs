using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host.Render;

/// <summary>
/// Pictures of a greeting exactly as its video records it: the job is made by <see cref="VideoRender"/>
/// (the recording template, the watermark, no screen controls, fixed steps of one video frame), and the
/// recording camera's picture is kept at the chosen moments, counted in recorded frames so that the
/// same job gives the same pictures on every run. The render stops once the last moment is taken; no
/// video is left behind.
/// </summary>
public static class StillFrames
{
    /// <summary>One kept picture: RGBA, top row first.</summary>
    public sealed record Still(double Seconds, int Width, int Height, byte[] Rgba);

    /// <summary>
    /// The pictures at <paramref name="seconds"/> (from the start of the recording, ascending).
    /// <paramref name="instrument"/> is handed the player's world before it starts (tests move objects there).
    /// </summary>
    /// <exception cref="RenderException">The job could not be made, or ended before the last moment.</exception>
    public static IReadOnlyList<Still> Take(RenderJob job, IReadOnlyList<double> seconds, Action<World>? instrument = null)
    {
        if (seconds.Count == 0) return Array.Empty<Still>();
        var frames = seconds.Select(s => (long)Math.Round(s * ReplayCam.FrameRate)).ToArray();
        for (int i = 1; i < frames.Length; i++)
            if (frames[i] < frames[i - 1]) throw new ArgumentException("the moments must be given in order");
        var stills = new List<Still>();
        using var done = new CancellationTokenSource();
        void Watch(World world)
        {
            instrument?.Invoke(world);
            // After the recording's own read of the frame: the camera's picture is final then.
            world.AddSystem(FramePhase.Render, () =>
            {
                if (stills.Count == frames.Length) return;
                var cam = RecordVideo.Instance?.repCamera;
                if (cam?.cameraInput is not { } input || cam.main?.TargetTexture is not { } texture) return;
                // CommittedFrames is the number of the next frame once this one is in.
                if (input.CommittedFrames - 1 != frames[stills.Count]) return;
                var rgba = new byte[texture.Width * texture.Height * 4];
                if (!new CameraFrameSource(cam.main, texture.Width, texture.Height).TryReadFrame(rgba)) return;
                while (stills.Count < frames.Length && frames[stills.Count] == input.CommittedFrames - 1)
                    stills.Add(new Still(seconds[stills.Count], texture.Width, texture.Height, rgba));
                if (stills.Count == frames.Length) done.Cancel();
            }, CameraInput.RenderOrder + 1);
        }

        var work = Directory.CreateTempSubdirectory("wishreel-stills-").FullName;
        try
        {
            try { VideoRender.Run(job with { Output = Path.Combine(work, "stills.mp4"), Gif = false }, null, done.Token, null, Watch); }
            catch (RenderCancelledException) when (stills.Count == frames.Length) { }
            if (stills.Count < frames.Length)
                throw new RenderException($"the theme \"{job.Theme}\" ended before {seconds[stills.Count]} s of its recording");
            return stills;
        }
        finally { Directory.Delete(work, recursive: true); }
    }
}
