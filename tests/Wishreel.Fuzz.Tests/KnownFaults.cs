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

    // Every fault the fuzzers found is mended; a new one is listed here, by its issue number, until it is.
    public static readonly IReadOnlyList<KnownFault> All = Array.Empty<KnownFault>();
}
