-- The studio server's notice: a signed GET through the shell's script HTTP client. The query
-- carries the channel, the time, the account and their signature; the signing secret stays in the
-- shell's settings. The server answers 403 to a request whose signature does not match.
local Notice = {}

function Notice.Fetch(account, onText, onError)
  local base = ctx.CheckApkPath
  if base == nil or base == "" then
    onError("no studio server is configured")
    return
  end
  local client = GameNet.Client()
  local query = GameNet.SignedQuery(client, ctx.channelId, os.time(), account)
  Log.Info("[Lua] fetching the signed notice for " .. account)
  client:SendRequest(base .. "/notice?" .. query, function(text)
    Log.Info("[Lua] notice: " .. text)
    onText(text)
  end, function(err)
    Log.Warn("[Lua] notice failed: " .. tostring(err))
    onError(err)
  end)
end

return Notice
