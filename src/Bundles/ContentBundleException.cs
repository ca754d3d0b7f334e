namespace Bundles;

/// <summary>A content bundle file that is truncated, altered or not a bundle at all; nothing of it was used.</summary>
public sealed class ContentBundleException(string message) : IOException(message);
