namespace Lua;
public sealed class LuaProtobuf { internal LuaProtobuf(LuaState state) { } }
