using System.Text;

namespace Wishreel.Engine;

/// <summary>
/// Files by relative path ("/"-separated, see <see cref="ContentPath"/>): a content folder, or a
/// content bundle's archive. Templates and the assets they name are read through one.
/// </summary>
public interface IContentSource
{
    /// <summary>Names the source in messages (a folder, a bundle's name).</summary>
    string Name { get; }

    bool Exists(string path);

    /// <summary>The file's bytes; <see cref="FileNotFoundException"/> when there is none.</summary>
    byte[] ReadBytes(string path);

    /// <summary>The relative paths of the files below <paramref name="folder"/> ("" for all), in ordinal order.</summary>
    IEnumerable<string> List(string folder = "");

    string ReadText(string path) => Encoding.UTF8.GetString(ReadBytes(path));

    /// <summary>A stream over the file, for readers that decode progressively.</summary>
    Stream OpenRead(string path) => new MemoryStream(ReadBytes(path), writable: false);
}
