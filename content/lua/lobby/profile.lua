-- The player's profile as a protobuf message (proto/lobby.proto, packed into the data package):
-- encoded to bytes and decoded back, as the game would send it to its server.
local Profile = {}

function Profile.RoundTrip(name, coins, streak)
  local pb = require("pb")
  local message = { name = name, coins = coins, streak = streak, seen = { unix = os.time() }, badges = { "demo", "lua" } }
  local bytes, err = pb.encode("lobby.PlayerProfile", message)
  if not bytes then return nil, err end
  local back, err2 = pb.decode("lobby.PlayerProfile", bytes)
  if not back then return nil, err2 end
  return { bytes = #bytes, coins = back.coins, badges = #back.badges }
end

return Profile
