-- The next room: art that start-up does not fetch. Until it is in, the card says the picture comes
-- with the download and how much there is to download; when the player asks for it, a downloader of
-- the shell's package manager brings in the art files tagged "next_room", with a bar and the bytes
-- done, and the room's picture shows once they are in (at once, from the cache, on later starts).
-- A failure says in a line what the player can do (the button tries again); its details go to the log.
local Lang = require("game/lang")

local NextRoom = class("NextRoom")

local TAG = "next_room"
local GOLD, SOFT, GREEN, DARK = 0xFFE7A8, 0xC9CCE8, 0x7FD36B, 0x15172E

local function size(bytes)
  if bytes >= 1024 * 1024 then return string.format("%.1f MB", bytes / (1024 * 1024)) end
  if bytes >= 1024 then return string.format("%d KB", math.floor(bytes / 1024)) end
  return string.format("%d B", bytes)
end

function NextRoom:Init(parent, x, y)
  self.card = UiKit.Image(parent, "NextRoom", x, y, 240, 268, 0x23264A, 0.94, nil)
  local c = self.card.SceneObject
  self.title = UiKit.Label(c, "Title", "", 0, 8, 240, 36, 22, GOLD, "center")
  self.picture = UiKit.Image(c, "Picture", 12, 48, 216, 122, DARK, 1, nil)
  self.placeholder = UiKit.Label(c, "Placeholder", "", 12, 48, 216, 122, 18, SOFT, "center")
  UiKit.Image(c, "BarBack", 12, 180, 216, 12, DARK, 1, nil)
  self.bar = UiKit.Bar(c, "Bar", 12, 180, 216, 12, GREEN)
  self.status = UiKit.Label(c, "Status", "", 0, 196, 240, 24, 16, SOFT, "center")
  self.button = UiKit.Button(c, "Get", "", 20, 224, 200, 36, nil, 0x4E6CC9, SoundManager.Clicked(function() self:Get() end))
  self:Dress("lobby_panel", self.card)
  self:Dress("lobby_btn_blue", UiKit.ImageOf(self.button))
  self:Probe()
  self:Refresh()
end

-- What is still to fetch: nothing means the room is in the cache and shows now; otherwise its size is
-- told, and the downloader is kept for the player's tap.
function NextRoom:Probe()
  local ok, downloader = pcall(ResourcePackageManager.CreateDownloaderByTag, TAG, 10, 3)
  if not ok then return end
  if downloader.TotalDownloadCount == 0 then
    self.done = true
    UiKit.Fill(self.bar, 1)
    self:Show()
  else
    self.pending, self.bytes = downloader, downloader.TotalDownloadBytes
  end
end

-- A sprite of the start page's art (already in the cache) on one of the card's images.
function NextRoom:Dress(address, image)
  local assets = AssetManager.GetInstance()
  pcall(assets.GetSprite, assets, address, 30, function(s)
    if s == nil or image.SceneObject.IsDestroyed then return end
    image.Sprite = s
    UiKit.Tint(image, 0xFFFFFF)
    assets:AddAssetAutoReleaser(image.SceneObject, address)
  end)
end

-- Texts in the current language.
function NextRoom:Refresh()
  self.title.Text = Lang.Get("IDS_LOBBY_NEXT_ROOM")
  UiKit.Caption(self.button).Text = Lang.Get("IDS_LOBBY_NEXT_ROOM_GET")
  self.placeholder.Text = Lang.Get("IDS_LOBBY_NEXT_ROOM_PREVIEW")
  if self.done then self.status.Text = Lang.Get("IDS_LOBBY_NEXT_ROOM_READY")
  elseif self.error then self.status.Text = Lang.Get(self.error)
  elseif not self.busy and self.bytes then self.status.Text = Lang.Format("IDS_LOBBY_NEXT_ROOM_SIZE", size(self.bytes)) end
end

function NextRoom:Get()
  if self.busy or self.done then return end
  -- The probe's downloader on the first tap; a new one for a retry.
  local ok, downloader = true, self.pending
  self.pending = nil
  if downloader == nil then ok, downloader = pcall(ResourcePackageManager.CreateDownloaderByTag, TAG, 10, 3) end
  if not ok then
    self.error = "IDS_LOBBY_NEXT_ROOM_FAILED"
    self:Refresh()
    Log.Warn("[Lua] next room: " .. tostring(downloader))
    return
  end
  self.busy, self.error = true, nil
  Log.Info("[Lua] next room: " .. downloader.TotalDownloadCount .. " files to fetch")
  ResourcePackageManager.StartDownloader(downloader,
    function(files, filesDone, bytes, bytesDone)
      UiKit.Fill(self.bar, bytes > 0 and bytesDone / bytes or 1)
      self.status.Text = Lang.Format("IDS_LOBBY_NEXT_ROOM_PROGRESS", size(bytesDone), size(bytes))
    end,
    function()
      self.busy, self.done = false, true
      UiKit.Fill(self.bar, 1)
      self:Refresh()
      self:Show()
      Log.Info("[Lua] next room downloaded")
    end,
    function(err)
      self.busy = false
      self.error = ResourcePackageManager.FailedOnFullDisk(downloader) and "IDS_LOBBY_NEXT_ROOM_DISK_FULL" or "IDS_LOBBY_NEXT_ROOM_FAILED"
      self:Refresh()
      Log.Warn("[Lua] next room: " .. tostring(err))
    end)
end

-- The room's picture, from the cache now, held for as long as its widget lives.
function NextRoom:Show()
  local assets = AssetManager.GetInstance()
  assets:GetSprite("next_room", 30, function(s)
    if s == nil or self.picture.SceneObject.IsDestroyed then return end
    self.placeholder.SceneObject:SetActive(false)
    self.picture.Sprite = s
    UiKit.Tint(self.picture, 0xFFFFFF)
    assets:AddAssetAutoReleaser(self.picture.SceneObject, "next_room")
  end)
end

return NextRoom
