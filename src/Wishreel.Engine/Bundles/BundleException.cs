namespace Wishreel.Engine;

/// <summary>A content bundle that cannot be used: not an archive, too large, unsafe entries, a bad manifest.</summary>
public sealed class BundleException(string message, Exception? inner = null) : Exception(message, inner);
