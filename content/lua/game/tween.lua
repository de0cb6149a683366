-- Animations as routines: each runs in its own coroutine and waits one frame between steps, so a
-- screen animates without blocking anything. The shell's per-frame driver resumes the routines.
local Tween = {}

local function easeOutBack(t)
  local c = 1.70158
  local u = t - 1
  return 1 + (c + 1) * u * u * u + c * u * u
end

Tween.easeOutBack = easeOutBack

-- Calls step(eased progress) every frame for `seconds` of game time, then step(1).
function Tween.Run(seconds, step, ease)
  ease = ease or function(t) return t end
  return routine.start(function()
    local start = GameTime
    while true do
      local t = (GameTime - start) / seconds
      if t >= 1 then break end
      step(ease(t))
      routine.waitFrames(1)
    end
    step(1)
  end)
end

-- Calls step(seconds since start) every frame until the routine is stopped.
function Tween.Forever(step)
  return routine.start(function()
    local start = GameTime
    while true do
      step(GameTime - start)
      routine.waitFrames(1)
    end
  end)
end

return Tween
