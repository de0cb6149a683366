-- The lobby: the first screen of the demo game, built from Lua through the widget kit that the
-- game's hot-update code publishes (UiKit), with art from the art package (AssetManager), texts
-- from the language package (Lang), a signed request to the studio server (Notice), a protobuf
-- round trip (Profile), the daily reward of the hot-update code (DailyReward), a download of art the
-- start did not fetch (NextRoom) and routines for every animation (Tween). Canvas units: 1280 x 720,
-- from the top-left corner.
local Lang = require("game/lang")
local Tween = require("game/tween")
local Notice = require("lobby/notice")
local Profile = require("lobby/profile")
local RewardBadge = require("lobby/reward_badge")
local NextRoom = require("lobby/next_room")

local GOLD, WHITE, SOFT, DIM = 0xFFE7A8, 0xFFFFFF, 0xC9CCE8, 0x000000
local STREAK = 3

local LobbyView = class("LobbyView")

function LobbyView:Init(canvas)
  GameLuaStartLobby = self
  self.routines = {}
  self.account = "guest-" .. string.sub(GameSdkManager.SdkGetUID(), 1, 6)
  self.noticeText = nil
  self.noticeError = nil
  self.root = UiKit.Screen(canvas, "Lobby")

  self.background = UiKit.Backdrop(self.root, "Background", 0x2A2350, 1, nil)
  UiKit.Backdrop(self.root, "Shade", DIM, 0.28, nil)

  self.title = UiKit.Label(self.root, "Title", "", 0, 34, 1280, 96, 68, GOLD, "center")
  self.welcome = UiKit.Label(self.root, "Welcome", "", 0, 128, 1280, 44, 28, WHITE, "center")

  self.panel = UiKit.Image(self.root, "Panel", 280, 190, 720, 400, 0x23264A, 1, nil)
  local p = self.panel.SceneObject
  self.noticeTitle = UiKit.Label(p, "NoticeTitle", "", 0, 14, 720, 54, 28, GOLD, "center")
  self.notice = UiKit.Label(p, "Notice", "", 48, 78, 624, 104, 25, WHITE, "center")
  self.reward = UiKit.Label(p, "Reward", "", 48, 190, 624, 40, 24, GOLD, "center")
  self.rewardBadge = RewardBadge.Attach(self.reward, self)
  self.proto = UiKit.Label(p, "Protobuf", "", 48, 232, 624, 32, 19, SOFT, "center")
  self.player = UiKit.Label(p, "Player", "", 48, 266, 624, 32, 19, SOFT, "center")

  local clicked = SoundManager.Clicked
  self.start = UiKit.Button(p, "Start", "", 40, 312, 200, 64, nil, 0xF2B441, clicked(function() self:OnStart() end))
  self.switch = UiKit.Button(p, "SwitchLanguage", "", 260, 312, 200, 64, nil, 0x4E6CC9, clicked(function() self:OnSwitchLanguage() end))
  self.refresh = UiKit.Button(p, "RefreshNotice", "", 480, 312, 200, 64, nil, 0x4E6CC9, clicked(function() self:FetchNotice(true) end))
  -- The player's settings (language, music, sound, full screen), the same popup the mini-game opens.
  self.settings = UiKit.Button(self.root, "Settings", "⚙", 1180, 24, 76, 76, nil, 0x4E6CC9, clicked(function() SettingsPopup.Open() end))
  -- The protobuf round trip and the player's id and package version are for developers.
  self.proto.SceneObject:SetActive(ctx.IsDebug)
  self.player.SceneObject:SetActive(ctx.IsDebug)

  self.nextRoom = NextRoom.New(self.root, 1020, 190)

  self.toast = UiKit.Label(self.root, "Toast", "", 0, 604, 1280, 40, 24, WHITE, "center")
  UiKit.Alpha(self.toast, 0)
  self.tips = UiKit.Label(self.root, "Tips", "", 0, 660, 1280, 36, 20, SOFT, "center")
  UiKit.Alpha(self.tips, 0)

  self:LoadArt()
  self:Refresh()
  self:FetchNotice()
  self:Animate()
  self:StartTipsWhenLoaded()
  Log.Info("[Lua] lobby shown")
end

-- Takes the lobby off the screen for good: its routines stop and its widgets go.
function LobbyView:Close()
  self.closed = true
  for _, co in ipairs(self.routines) do routine.stop(co) end
  if self.toastRoutine then routine.stop(self.toastRoutine) end
  UiKit.Remove(self.root)
  if GameLuaStartLobby == self then GameLuaStartLobby = nil end
end

-- A routine of this lobby, stopped when it closes.
function LobbyView:Run(co)
  self.routines[#self.routines + 1] = co
  return co
end

-- Art comes from the art package by address; each sprite is held for as long as its widget lives.
-- Without the art the lobby still works, in its plain colours.
function LobbyView:LoadArt()
  local assets = AssetManager.GetInstance()
  local function sprite(address, image, tint, loaded)
    local ok, err = pcall(assets.GetSprite, assets, address, 30, function(s)
      if s == nil or image.SceneObject.IsDestroyed then return end
      image.Sprite = s
      UiKit.Tint(image, tint or WHITE)
      assets:AddAssetAutoReleaser(image.SceneObject, address)
      if loaded then loaded() end
    end)
    if not ok then Log.Warn("[Lua] no art for " .. address .. ": " .. tostring(err)) end
  end
  sprite("loading_bg_dusk", self.background)
  sprite("lobby_panel", self.panel)
  sprite("lobby_btn_gold", UiKit.ImageOf(self.start))
  sprite("lobby_btn_blue", UiKit.ImageOf(self.switch))
  sprite("lobby_btn_blue", UiKit.ImageOf(self.refresh))
  -- The gear is painted on its button; the plain button keeps the character instead.
  sprite("lobby_btn_settings", UiKit.ImageOf(self.settings), nil, function() UiKit.Caption(self.settings).Text = "" end)
end

-- Every text from the language tables: run again when the language changes.
function LobbyView:Refresh()
  self.title.Text = Lang.Get("IDS_GAME_TITLE")
  self.welcome.Text = Lang.Get("IDS_GAME_WELCOME")
  self.noticeTitle.Text = Lang.Get("IDS_LOBBY_NOTICE_TITLE")
  if self.noticeText then
    self.notice.Text = self.noticeText
  elseif self.noticeError then
    self.notice.Text = Lang.Format("IDS_LOBBY_NOTICE_FAILED", self.noticeError)
  else
    self.notice.Text = Lang.Get("IDS_LOBBY_NOTICE_LOADING")
  end
  local coins = DailyReward.Coins(100, STREAK)
  self.reward.Text = Lang.Format("IDS_LOBBY_REWARD", coins, STREAK)
  local round, err = Profile.RoundTrip(self.account, coins, STREAK)
  if round then
    self.proto.Text = Lang.Format("IDS_LOBBY_PROTO", round.bytes, round.coins, round.badges)
  else
    self.proto.Text = Lang.Format("IDS_LOBBY_PROTO_FAILED", err)
  end
  self.player.Text = Lang.Format("IDS_LOBBY_PLAYER", self.account, Lang.PackageVersion(), Lang.Get("IDS_LOBBY_LANGUAGE_NAME"))
  UiKit.Caption(self.start).Text = Lang.Get("IDS_GAME_START")
  UiKit.Caption(self.switch).Text = Lang.Get("IDS_LOBBY_SWITCH")
  UiKit.Caption(self.refresh).Text = Lang.Get("IDS_LOBBY_REFRESH")
  if self.nextRoom then self.nextRoom:Refresh() end
end

-- `asked`: the player pressed the refresh button, so a fresh notice says that it is fresh.
function LobbyView:FetchNotice(asked)
  self.noticeText, self.noticeError = nil, nil
  self.notice.Text = Lang.Get("IDS_LOBBY_NOTICE_LOADING")
  Notice.Fetch(self.account, function(text)
    if self.closed then return end
    self.noticeText = text
    self:Refresh()
    self:Run(Tween.Run(0.35, function(t) UiKit.Alpha(self.notice, t) end))
    if asked then self:Toast(Lang.Get("IDS_LOBBY_NOTICE_REFRESHED")) end
  end, function(err)
    if self.closed then return end
    self.noticeError = err
    self:Refresh()
  end)
end

function LobbyView:OnSwitchLanguage()
  self:Toast(Lang.Get("IDS_LOBBY_SWITCHING"))
  Lang.Switch()
  -- The lobby's own texts change at once; the package's when it has arrived (ResetLanguageData).
  self:Refresh()
end

-- The mini-game opens through the shell's mini-game entry, on top of the lobby (the shell hides its
-- own canvas while the mini-game holds the screen, and gives it back when it closes).
function LobbyView:OnStart()
  local entry = rawget(_G, "MergeTwoGameCtrl")
  if entry == nil then
    Log.Warn("[Lua] the mini-game entry MergeTwoGameCtrl is not in this shell build: the start button only shows a message")
    self:Toast(Lang.Get("IDS_LOBBY_MINIGAME_MISSING"))
    return
  end
  Log.Info("[Lua] opening the mini-game")
  self.away = true
  entry.StartMiniGame(1.5, function()
    self.away = false
    Log.Info("[Lua] back from the mini-game")
    if SoundManager.Instance then SoundManager.Instance:PlayMusic("music_lobby") end
    if not self.closed then self:Refresh() end
  end, function(err)
    self.away = false
    Log.Warn("[Lua] the mini-game did not open: " .. tostring(err))
    self:Toast(Lang.Format("IDS_LOBBY_MINIGAME_FAILED", err))
  end)
end

-- A line at the bottom that fades in, stays two seconds and fades out.
function LobbyView:Toast(text)
  if self.toastRoutine then routine.stop(self.toastRoutine) end
  self.toast.Text = text
  self.toastRoutine = routine.start(function()
    Tween.Run(0.25, function(t) UiKit.Alpha(self.toast, t) end)
    routine.waitSeconds(2)
    Tween.Run(0.5, function(t) UiKit.Alpha(self.toast, 1 - t) end)
  end)
end

-- The title drops in, the panel grows in, and the start button breathes.
function LobbyView:Animate()
  UiKit.Move(self.title, 0, -110)
  UiKit.CenterPivot(self.panel)
  UiKit.CenterPivot(self.start)
  self:Run(Tween.Run(0.7, function(t) UiKit.Move(self.title, 0, -110 + 144 * t) end, Tween.easeOutBack))
  self:Run(Tween.Run(0.45, function(t) UiKit.Scale(self.panel, 0.6 + 0.4 * t) end, Tween.easeOutBack))
  -- The breathing stops while the mini-game holds the screen: nobody sees the lobby then.
  self:Run(Tween.Forever(function(s) if not self.away then UiKit.Scale(self.start, 1 + 0.035 * math.sin(s * 3.2)) end end))
end

-- The tips come with the sub-module scripts, which load after start-up.
function LobbyView:StartTipsWhenLoaded()
  self:Run(routine.start(function()
    routine.waitUntil(function() return ctx.IsSubLuaLoad or ctx.editor end)
    self:Run(require("extra/tips").Run(self.tips))
  end))
end

return LobbyView
