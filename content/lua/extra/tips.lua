-- A sub-module: it comes from the blobs loaded after start-up (ctx.IsSubLuaLoad tells when they
-- are in). Shows one tip after another on a label, fading each in and out.
local Tween = require("game/tween")
local Lang = require("game/lang")

local Tips = {}

function Tips.Run(label)
  local data = RequireDataLua("data/more/tips_data")
  return routine.start(function()
    local i = 0
    while true do
      local list = data[Lang.Current()] or data[Lang.Simplified]
      i = i % #list + 1
      label.Text = list[i]
      Tween.Run(0.4, function(t) UiKit.Alpha(label, t) end)
      routine.waitSeconds(4)
      Tween.Run(0.4, function(t) UiKit.Alpha(label, 1 - t) end)
      routine.waitSeconds(0.5)
    end
  end)
end

return Tips
