-- The game's texts. A key is looked up in the language package the shell downloads for the
-- current language (ctx's language table, "IDS_GAME_TITLE" and the like), then in the game's own
-- table of both languages (data/lobby_texts). Switching the language changes ctx.CurLanguage and
-- asks the shell's language processor for that language's package; when it has been stored and
-- loaded, the shell calls ResetLanguageData() and the screens read their texts again.
local texts = RequireDataLua("data/lobby_texts")

local Lang = {}

Lang.Simplified = "ChineseSimplified"
Lang.Traditional = "ChineseTraditional"

function Lang.Current()
  return ctx.CurLanguage or Lang.Simplified
end

function Lang.Get(key)
  local packaged = ctx:GetTargetTxtOfLanguage(key)
  if packaged ~= key then return packaged end
  local own = texts[Lang.Current()] or texts[Lang.Simplified]
  return own[key] or key
end

-- Lang.Format("IDS_LOBBY_REWARD", 115): "{1}" and so on replaced by the arguments.
function Lang.Format(key, ...)
  local args = { ... }
  return (string.gsub(Lang.Get(key), "{(%d+)}", function(i) return tostring(args[tonumber(i)]) end))
end

-- The package's own version text, or "-" before one is loaded.
function Lang.PackageVersion()
  local v = ctx:GetTargetTxtOfLanguage("version_language")
  return v ~= "version_language" and v or "-"
end

-- Switches to the other language through the shell, which keeps the choice for the next start and
-- fetches that language's package (ResetLanguageData runs once it is loaded).
function Lang.Switch()
  local next = Lang.Current() == Lang.Simplified and Lang.Traditional or Lang.Simplified
  Log.Info("[Lua] switching the language to " .. next)
  LanguageChoice.SwitchTo(next)
end

-- At start: the language the player chose last time, if it is not the one running.
function Lang.RestoreChoice()
  local stored = LanguageChoice.Stored
  if stored ~= "" and stored ~= Lang.Current() then Lang.Switch() end
end

return Lang
