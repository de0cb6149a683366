-- The game's sound manager: the shell's CSSoundManager relays button sounds to
-- SoundManager.Instance:Play(id), and the game's own screens play through it too. Clips come from
-- the art package by address and play on the shell's audio player (GameAudio), which cross-fades
-- the music and stays silent where the machine has no sound.
SoundManager = class("SoundManager")

-- Sound ids, as the shell numbers its button sound (CSSoundManager.ButtonSound).
SoundManager.Button = 1

local CLIPS = { [SoundManager.Button] = "ui_click" }
local FADE = 1.0

function SoundManager:Init()
  self.clips = {}
  self.music = nil
end

-- Loads a clip once; `then` runs with it when it is there (nil when the package has no such sound).
function SoundManager:Load(address, after)
  local clip = self.clips[address]
  if clip ~= nil then
    if after then after(clip) end
    return
  end
  local assets = AssetManager.GetInstance()
  local ok, err = pcall(assets.GetObject, assets, address, 0, function(loaded)
    if loaded == nil then
      Log.Warn("[Lua] no sound " .. address)
      return
    end
    self.clips[address] = loaded
    if after then after(loaded) end
  end)
  if not ok then Log.Warn("[Lua] the sound " .. address .. " cannot be loaded: " .. tostring(err)) end
end

-- Plays a sound by id (what the shell's relay calls).
function SoundManager:Play(id)
  local address = CLIPS[id]
  if address then self:PlayEffect(address) end
end

function SoundManager:PlayEffect(address)
  self:Load(address, function(clip) GameAudio.PlayEffect(clip) end)
end

-- Loops a clip as the music; the one before fades out as it fades in.
function SoundManager:PlayMusic(address)
  self.music = address
  self:Load(address, function(clip)
    if self.music == address then GameAudio.PlayMusic(clip, FADE) end
  end)
end

-- Wraps a button's handler so that a press clicks before it acts.
function SoundManager.Clicked(handler)
  return function(...)
    if SoundManager.Instance then SoundManager.Instance:Play(SoundManager.Button) end
    return handler(...)
  end
end
