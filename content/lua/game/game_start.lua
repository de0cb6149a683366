-- The hand-over point: the shell's GameStart makes GameLuaStart.New() and calls Start() on it once
-- start-up is done, then relays focus, pause and resume.
GameLuaStart = class("GameLuaStart")

-- Seconds of game time, advanced by the shell's per-frame driver (it calls the global Update).
GameTime = 0

function Update(dt)
  GameTime = GameTime + dt
end

function GameLuaStart:Init()
  self.lobby = nil
end

function GameLuaStart:Start()
  Log.Info("[Lua] GameLuaStart Start")
  -- The packages are up to date now: sounds can be loaded.
  SoundManager.Instance = SoundManager.New()
  SoundManager.Instance:PlayMusic("music_lobby")
  require("game/lang").RestoreChoice()
  local LobbyView = require("lobby/lobby_view")
  self.lobby = LobbyView.New(ctx.BaseCanvas)
  -- The loading page stays until the lobby covers it.
  if ctx.loadingPage then ctx.loadingPage:Hide() end
end

function GameLuaStart:OnApplicationFocus(focus)
  Log.Info("[Lua] focus " .. tostring(focus))
end

function GameLuaStart:OnPause()
  Log.Info("[Lua] pause")
end

function GameLuaStart:OnResume()
  Log.Info("[Lua] resume")
end

-- Called by the shell after a new language package was loaded into Lua.
function ResetLanguageData()
  Log.Info("[Lua] language package " .. ctx:GetTargetTxtOfLanguage("version_language") .. " loaded")
  local lobby = GameLuaStartLobby
  if lobby then lobby:Refresh() end
end

-- Editor runs call this after a changed script was reloaded: the lobby on screen still holds the
-- old functions, so it is built again from the fresh modules. The old lobby goes only once the new
-- one is built: a change that fails while building is taken away again and the error reported, and
-- the old lobby stays on screen until the file is mended.
function OnScriptReloaded(name)
  local old = GameLuaStartLobby
  if old == nil then return end
  if name ~= "lobby/lobby_view" then package.loaded["lobby/lobby_view"] = nil end
  require("game/lang").RestoreChoice()
  local LobbyView = require("lobby/lobby_view")
  local built, err = pcall(LobbyView.New, ctx.BaseCanvas)
  if not built then
    local half = GameLuaStartLobby
    if half ~= nil and half ~= old then pcall(half.Close, half) end
    GameLuaStartLobby = old
    error(err, 0)
  end
  old:Close()
  Log.Info("[Lua] lobby rebuilt after " .. name .. " changed")
end

-- Run by the shell when the application quits.
function __G__OnApplicationQuit()
  Log.Info("[Lua] quit")
end
