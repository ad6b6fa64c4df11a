using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host.Desktop.Photos;

/// <summary>A photo as the picker knows it: its thumbnail and upright shape, or why it cannot be used.</summary>
public sealed class Thumbnail(string path)
{
    public string Path { get; } = path;
    /// <summary>Null until made, and for a photo that cannot be used.</summary>
    public Sprite? Picture { get; internal set; }
    /// <summary>The upright photo's size as kept (its shape is what the crop frame follows).</summary>
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    /// <summary>Why the photo cannot be used (damaged, too large, not a picture), in a person's words.</summary>
    public string? Problem { get; internal set; }
    public bool IsDone => Picture != null || Problem != null;
    public bool IsUsable => Picture != null;
}

/// <summary>
/// Makes the picker's thumbnails on a worker, one photo at a time and newest request first (the
/// page on screen comes before pages scrolled past), never on the frame thread. Each photo's header
/// is checked with the photo list's own bounds before anything is decoded, so a picture of 100
/// megapixels or a file that is no picture costs nothing but a message. Results arrive at the start
/// of a frame through the world's queue; the fixed-step runner waits for the work, so tests see the
/// same frames every run.
/// </summary>
public sealed class Thumbnails(World world)
{
    public const int Side = 240;
    /// <summary>Thumbnails kept beyond the ones wanted now: a folder of thousands costs a few pages' worth.</summary>
    public const int MostKept = 96;

    readonly Dictionary<string, Thumbnail> known = new();
    readonly List<Thumbnail> waiting = new();
    bool busy, closed;

    /// <summary>Raised on the frame thread when a thumbnail is done (made or refused).</summary>
    public event Action<Thumbnail>? Done;

    public bool IsBusy => busy || waiting.Count > 0;

    /// <summary>The thumbnails holding pixels now.</summary>
    public int WithPixels => known.Values.Count(t => t.Picture != null);

    /// <summary>The photo's thumbnail, asked for when not yet known.</summary>
    public Thumbnail Get(string path)
    {
        if (known.TryGetValue(path, out var t))
        {
            if (!t.IsDone && waiting.Remove(t)) waiting.Add(t); // wanted again: to the front
            return t;
        }
        t = new Thumbnail(path);
        known[path] = t;
        waiting.Add(t);
        StartNext();
        return t;
    }

    /// <summary>
    /// Stops waiting for thumbnails other than <paramref name="wanted"/> (the page on screen and the
    /// chosen photos) and, past <see cref="MostKept"/>, lets the others' pixels go; they are made
    /// again if they are asked for again.
    /// </summary>
    public void KeepOnly(IReadOnlyCollection<string> wanted)
    {
        waiting.RemoveAll(t => !wanted.Contains(t.Path));
        foreach (var t in known.Values.Where(t => !t.IsDone && !wanted.Contains(t.Path) && !waiting.Contains(t)).ToList())
            known.Remove(t.Path); // asked for earlier, no longer waited for: asked anew when wanted
        if (known.Count <= MostKept) return;
        foreach (var t in known.Values.Where(t => t.IsDone && !wanted.Contains(t.Path)).Take(known.Count - MostKept).ToList())
        {
            (t.Picture?.Texture as Texture2D)?.DropPixels();
            known.Remove(t.Path);
        }
    }

    /// <summary>Forgets a photo (its folder was changed on disk), so that it is read anew when asked for.</summary>
    public void Forget(string path) => known.Remove(path);

    /// <summary>Stops: nothing further is decoded and the thumbnails' pixels are let go.</summary>
    public void Close()
    {
        closed = true;
        waiting.Clear();
        foreach (var t in known.Values) (t.Picture?.Texture as Texture2D)?.DropPixels();
        known.Clear();
    }

    void StartNext()
    {
        if (busy || closed || waiting.Count == 0) return;
        var next = waiting[^1];
        waiting.RemoveAt(waiting.Count - 1);
        busy = true;
        var work = world.BackgroundWork.Begin($"thumbnail {System.IO.Path.GetFileName(next.Path)}");
        Task.Run(() =>
        {
            DecodedImage? small = null;
            string? problem = null;
            try
            {
                PhotoFile.KeptSize(next.Path);
                small = PhotoFile.Decode(next.Path).FittedWithin(Side);
            }
            catch (PhotoRefusedException e) { problem = $"\"{System.IO.Path.GetFileName(next.Path)}\" {e.Reason}"; }
            catch (Exception e) { problem = $"\"{System.IO.Path.GetFileName(next.Path)}\" cannot be read: {e.Message}"; }
            finally
            {
                world.Post(() => Arrived(next, small, problem));
                work.Dispose();
            }
        });
    }

    void Arrived(Thumbnail thumb, DecodedImage? small, string? problem)
    {
        busy = false;
        if (closed) return;
        if (!known.TryGetValue(thumb.Path, out var current) || current != thumb) { StartNext(); return; } // let go while it was made
        if (small != null)
        {
            var texture = Texture2D.FromDecoded(small, System.IO.Path.GetFileNameWithoutExtension(thumb.Path));
            thumb.Picture = Sprite.Photo(texture);
            thumb.Width = small.Width;
            thumb.Height = small.Height;
        }
        else
        {
            thumb.Problem = problem ?? $"\"{System.IO.Path.GetFileName(thumb.Path)}\" cannot be read";
            Debug.LogWarning($"Photo picker: {thumb.Problem} ({thumb.Path})");
        }
        Done?.Invoke(thumb);
        StartNext();
    }
}
