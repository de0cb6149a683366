-- The Lua side of the SDK: the shell relays every SDK result as a call on SdkManager.Instance
-- (handler name, then text arguments). The demo only keeps the account and logs what arrives.
SdkManager = class("SdkManager")

function SdkManager:Init()
  self.account = nil
end

-- Any handler the demo does not know is logged, so a new SDK message is seen at once.
setmetatable(SdkManager, {
  __index = function(_, name)
    return function(_, ...)
      Log.Info("[Lua] SDK message " .. tostring(name) .. ": " .. table.concat({ ... }, ", "))
    end
  end,
})

function SdkManager:OnLoginSuccess(account)
  self.account = account
  Log.Info("[Lua] SDK login: " .. tostring(account))
end

SdkManager.Instance = SdkManager.New()
