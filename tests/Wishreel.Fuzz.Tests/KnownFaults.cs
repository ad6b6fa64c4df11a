using System.Text;

namespace Wishreel.Fuzz;

/// <summary>
/// Faults the fuzzers find that are being mended on other branches, by their number in the
/// hardening issue. Their cases are counted and shown, not failed; each entry goes once its mend is
/// merged, so the fuzzers then guard the mend.
/// </summary>
public static class KnownFaults
{
    static bool Has(byte[] input, string text) => Encoding.UTF8.GetString(input).Contains(text, StringComparison.Ordinal);

    public static readonly IReadOnlyList<KnownFault> All = new KnownFault[]
    {
        // 1: a lone surrogate escape in any string of a step.
        new(1, "stdio", "a JSON string with a lone surrogate escape ends in InvalidOperationException",
            Matches: what => what.Contains("invalid UTF-16", StringComparison.Ordinal) || what.Contains("surrogate", StringComparison.OrdinalIgnoreCase)),
        // 4 and 5: a device named as a photo, song or folder is read until memory runs out, so it is not run.
        new(4, "stdio", "a device given as a photo or song blocks or exhausts memory", Avoid: input => Has(input, "/dev/") || Has(input, "/proc/")),
        new(4, "host-messages", "a device given as a photo or song blocks or exhausts memory", Avoid: input => Has(input, "/dev/") || Has(input, "/proc/")),
        // 5: a photo path the file system refuses (a NUL in it) fails the photo task's routine with an
        // ArgumentException rather than an error naming the photo; the photo loading is being reworked there.
        new(5, "host-messages", "a photo path with a NUL ends the photo task with ArgumentException",
            Matches: what => what.Contains("ArgumentException: Null character in path", StringComparison.Ordinal)),
        new(5, "stdio", "a photo path with a NUL ends the photo task with ArgumentException",
            Matches: what => what.Contains("ArgumentException: Null character in path", StringComparison.Ordinal)),
        // 5: a manifest whose asset list holds null.
        new(5, "manifests", "\"assets\":[null] throws inside the manifest check",
            Matches: what => what.StartsWith("NullReferenceException", StringComparison.Ordinal) && what.Contains("BundleManifest.Parse", StringComparison.Ordinal)),
        // 6: a bad stored application id stops the player from starting.
        new(6, "settings", "a stored AppId that is not an identifier stops the start",
            Matches: what => what.Contains("is not an application identifier", StringComparison.Ordinal)),
        // 6: a stored number too large for a double (1e400) is read as Infinity, and every later save throws.
        new(6, "settings", "a stored number out of range makes every save throw ArgumentException",
            Matches: what => what.Contains("cannot be written as a JSON number", StringComparison.Ordinal)),
    };
}
