// A script blob or hot-update image that cannot be used: missing, cut, encrypted with another key,
// damaged, or with an index that does not fit. The message names the blob and what is wrong with it.
namespace Formats.Scripts;

/// <summary>A script blob or image that is refused.</summary>
public sealed class ScriptBlobException(string message, Exception? inner = null) : IOException(message, inner);
