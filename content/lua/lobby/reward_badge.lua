-- The daily reward line as a Lua class on its scene object, driven by the shell's pointer behaviour
-- (LuaBehaviourDownUpBase): it glows softly on the fixed steps until it is first pressed, gives way
-- under the pointer and answers the press with a toast.
local Lang = require("game/lang")

RewardBadge = class("RewardBadge")

-- Puts the class on the label's object; the lobby gets the instance back.
function RewardBadge.Attach(label, lobby)
  label.RaycastTarget = true
  UiKit.CenterPivot(label)
  local badge = label.SceneObject:AddComponent(LuaBehaviourDownUpBase):SetClass("RewardBadge")
  badge.label, badge.lobby = label, lobby
  return badge
end

function RewardBadge:Start()
  self.steps = 0
end

-- Fifty steps a second: one slow breath of the label's alpha each second.
function RewardBadge:FixedUpdate()
  if self.pressedOnce or not self.label then return end
  self.steps = self.steps + 1
  UiKit.Alpha(self.label, 0.8 + 0.2 * math.cos(self.steps / 50 * 2 * math.pi))
end

function RewardBadge:OnPointerDown()
  UiKit.Scale(self.label, 0.95)
end

function RewardBadge:OnPointerUp()
  self.pressedOnce = true
  UiKit.Scale(self.label, 1)
  UiKit.Alpha(self.label, 1)
  if self.lobby and not self.lobby.closed then self.lobby:Toast(Lang.Get("IDS_LOBBY_REWARD_TAKEN")) end
end

return RewardBadge
