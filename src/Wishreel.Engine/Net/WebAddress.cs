namespace Wishreel.Engine;

/// <summary>
/// An address a web request can read: <c>file://</c> (also with a doubled slash before an absolute
/// path, as "file:///" + "/abs/path" gives, and <c>file://localhost/</c>), <c>http://</c>, <c>https://</c>,
/// or a plain absolute path.
/// </summary>
public readonly record struct WebAddress(string Original, string? FilePath, Uri? HttpUri)
{
    public bool IsFile => FilePath != null;

    /// <summary>Whether the text names an http or https address (checked no further: <see cref="TryParse"/> does).</summary>
    public static bool IsHttp(string address) =>
        address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>Parses an address; false with a reason when it is none of the kinds above.</summary>
    public static bool TryParse(string? address, out WebAddress parsed, out string? error)
    {
        parsed = default;
        error = null;
        if (string.IsNullOrWhiteSpace(address)) { error = "the address is empty"; return false; }
        // No file or web address holds a NUL; refused here, it cannot throw from the path functions below.
        if (address.IndexOf('\0') >= 0) { error = $"'{address.Replace('\0', '\uFFFD')}' holds a NUL character, which no address can"; return false; }
        var a = address.Trim();
        if (a.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            var rest = a[5..];
            if (rest.StartsWith("//localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest[11..];
            rest = "/" + rest.TrimStart('/');
            if (rest.Length >= 3 && char.IsLetter(rest[1]) && rest[2] == ':') rest = rest[1..]; // file:///C:/...
            if (rest.Contains('%')) rest = Uri.UnescapeDataString(rest);
            if (rest == "/") { error = $"no file named in '{address}'"; return false; }
            parsed = new WebAddress(address, Path.GetFullPath(rest), null);
            return true;
        }
        if (IsHttp(a))
        {
            if (!Uri.TryCreate(a, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
            {
                error = $"'{address}' is not a valid web address";
                return false;
            }
            parsed = new WebAddress(address, null, uri);
            return true;
        }
        if (Path.IsPathRooted(a) && !a.Contains("://"))
        {
            parsed = new WebAddress(address, Path.GetFullPath(a), null);
            return true;
        }
        error = $"'{address}' is not a file://, http:// or https:// address";
        return false;
    }
}
