// Raised when the mini-game configuration document cannot be read.
namespace MergeTwo;

/// <summary>A configuration document that is not valid: the message names the document and the JSON path at fault.</summary>
public sealed class ConfigFormatException(string message, Exception? inner = null) : Exception(message, inner);
