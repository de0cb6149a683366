// Content that cannot be built: a bad description, a missing or unsafe file, invalid asset data. The
// message names the package, bundle and asset.
namespace Packages.Content;

/// <summary>Building content failed; the message names what and where.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);
