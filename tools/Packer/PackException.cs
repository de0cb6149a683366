// The error of a pack run: bad description, missing or unsafe content file, invalid asset data.
namespace Packer;

/// <summary>Packing failed; the message names the file and the asset.</summary>
public sealed class PackException(string message, Exception? inner = null) : Exception(message, inner);
