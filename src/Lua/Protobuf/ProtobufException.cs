// The error of the protobuf facility: a schema that does not load, a type that is not registered, or
// a value that does not fit its field (the message names the field's path).
namespace Lua.Protobuf;

/// <summary>A protobuf schema or message that could not be handled.</summary>
public sealed class ProtobufException(string message, Exception? inner = null) : Exception(message, inner);
