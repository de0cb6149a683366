-- The start-up script of the demo game: the shell requires it once its Lua state is built, before
-- the preload. It defines the globals the shell looks for ("GameLuaStart", "SdkManager", "SoundManager",
-- "_LuaPreload", "RequireDataLua") and nothing else; the game starts in GameLuaStart:Start().

-- Data scripts (modules under "data/") are required like any other module.
function RequireDataLua(name)
  return require(name)
end

require("game/class")
require("game/sdk_manager")
require("game/sound_manager")
require("game/game_start")

-- Modules the shell requires while the loading page shows its progress, a few per tick.
_LuaPreload = {
  "game/lang",
  "game/tween",
  "lobby/notice",
  "lobby/profile",
  "lobby/lobby_view",
}
_LuaPreloadSpan = 2

Log.Info("[Lua] base/setupfiles done")
