using Wishreel.Engine;

namespace Wishreel.Host.Capture;

/// <summary>
/// The silent captures this host has started, by the path the player asked for. A name that is
/// already taken (two captures twelve hours apart to the second get the same name) is not
/// overwritten: the capture goes to a free name, and the player's later calls with the name it asked
/// for (delete, add the song) reach the file that was really written.
/// </summary>
public sealed class CaptureFiles
{
    public sealed record Entry(string Asked, string Written, RecordingPipeline Pipeline);

    readonly object gate = new();
    readonly Dictionary<string, Entry> byAsked = new(StringComparer.Ordinal);

    /// <summary>A path for a capture asked at <paramref name="asked"/>: that one when free, else "name (2).mp4" and so on.</summary>
    public string FreePath(string asked)
    {
        lock (gate)
        {
            var folder = Path.GetDirectoryName(asked)!;
            var name = Path.GetFileName(asked);
            var path = asked;
            for (int n = 2; File.Exists(path) || byAsked.Values.Any(e => e.Written == path && !e.Pipeline.IsFinished); n++)
                path = Path.Combine(folder, $"{Path.GetFileNameWithoutExtension(name)} ({n}){Path.GetExtension(name)}");
            return path;
        }
    }

    public void Add(Entry entry)
    {
        lock (gate) byAsked[entry.Asked] = entry;
    }

    /// <summary>The latest capture asked at that path, or null when this host started none there.</summary>
    public Entry? Find(string asked)
    {
        lock (gate) return byAsked.TryGetValue(asked, out var e) ? e : null;
    }

    public void Forget(string asked)
    {
        lock (gate) byAsked.Remove(asked);
    }
}
