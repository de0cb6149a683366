// Raised when a save file or a starting board is not the JSON the mini-game writes.
namespace MergeTwo;

/// <summary>A save file or starting board that is not valid: the message names the JSON path at fault.</summary>
public sealed class SaveFormatException(string message, Exception? inner = null) : Exception(message, inner);
