using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// Reads and decodes the user image on a worker thread and hands the texture to the main thread,
/// so that a large photo never stalls the frame loop while it is read. Done with
/// <see cref="AsyncOperation.Error"/> naming what was wrong when the file is missing or is not an image.
/// </summary>
public sealed class UserImageRead : AsyncOperation
{
    public string Path { get; }
    public Texture2D? Texture { get; private set; }

    UserImageRead(string path) => Path = path;

    public static UserImageRead Start(World world, string path)
    {
        var read = new UserImageRead(path);
        if (string.IsNullOrWhiteSpace(path)) { read.Complete("no image path was given"); return read; }
        // Background work: fixed-step runs wait for the read, so a frame count does not depend on the machine.
        var work = world.BackgroundWork.Begin();
        Task.Run(() =>
        {
            using var _ = work;
            Texture2D? texture = null;
            string? error = null;
            try { texture = Texture2D.FromEncoded(File.ReadAllBytes(path), System.IO.Path.GetFileName(path)); }
            catch (Exception e) { error = e.Message; }
            world.Post(() => { read.Texture = texture; read.Complete(error); });
        });
        return read;
    }
}
