-- The resource-update step before the game starts: fetch the server file list from "res_url", compare it with
-- the installed bundles, show what must come down, download the priority bundles (or one resource archive and
-- unpack it) with a progress bar, then hand over to the game. Without a reachable server it says so and the
-- game plays with what is installed. It runs for bundle installs whose settings have "UpdateResEnable" true (the
-- bundle database is opened only then) and a "res_url", the resource server's root ("vorsk serve res OUT/server").
-- The screen is the "Loading" panel of the UI package in game/UI/Loading ("ui/loading.ab"): a filled bar and a status
-- text; until that package has loaded, or when it cannot, the same screen is drawn with the immediate-mode calls.
local E = Vorsk.Engine
local Graphics = E.Graphics
local GameConfig = VorskClient.GameConfig
local AssetManager = VorskClient.AssetManager
local AssetCacheManager = VorskClient.AssetCacheManager

local ResourceUpdate = {}
ResourceUpdate.__index = ResourceUpdate

local FILE_LIST = "android/filelist.txt"
local ARCHIVE = "res.zip"
local MESSAGE_SECONDS = 2
local UNZIP_STALL_SECONDS = 5
local PACKAGE, COMPONENT, PANEL_BUNDLE = "Loading", "Loading", "ui/loading.ab"
local WHITE = { r = 1, g = 1, b = 1, a = 1 }
local SHADE = { r = 0, g = 0, b = 0, a = 0.7 }
local BAR = { r = 0.3, g = 0.7, b = 1, a = 1 }

local function megabytes(bytes)
  if bytes < 1024 * 1024 then return string.format("%.1f KB", bytes / 1024) end
  return string.format("%.1f MB", bytes / (1024 * 1024))
end

-- The step is wanted only for bundle installs with a resource server configured.
local function bundles(n)
  return n == 1 and "1 bundle" or string.format("%d bundles", n)
end

local function serverUrl()
  if GameConfig.GetClientConfigBool("ResRawMode") or not GameConfig.GetClientConfigBool("UpdateResEnable") then return nil end
  local url = GameConfig.GetClientConfig("res_url", "")
  if url == "" then return nil end
  if url:sub(-1) ~= "/" then url = url .. "/" end
  return url
end

-- onDone() is called once, when the game may start. When there is nothing to do it is called at once.
function ResourceUpdate.Start(onDone)
  local url = serverUrl()
  if url == nil then
    onDone()
    return nil
  end
  GameConfig.SetServerConfig("res_url", url)
  local self = setmetatable({ onDone = onDone, url = url, state = "fetch", text = "Checking for updates...",
    progress = 0, wait = 0, requests = {}, names = {}, done = {} }, ResourceUpdate)
  self.panelRequest = AssetCacheManager.GetInstance():LoadAllAsset(PANEL_BUNDLE, true, 0)
  VorskClient.HttpRequest.CreateGetRequest(url .. FILE_LIST,
    function(text) self.fileList = text end,
    function(message) self.fetchError = message end)
  print("resource update: fetching " .. url .. FILE_LIST)
  return self
end

-- How the last update ended, for the log overlay and the bot: "updated N", "up to date" or the message shown.
ResourceUpdate.result = nil

function ResourceUpdate:finish(message)
  ResourceUpdate.result = message or (#self.names > 0 and ("updated " .. #self.names) or "up to date")
  if message ~= nil then
    print("resource update: " .. message)
    self.text = message
    self.state = "message"
    self.wait = MESSAGE_SECONDS
  elseif #self.names > 0 then
    print("resource update: done, " .. bundles(#self.names) .. " updated")
    self.state = "done"
  else
    print("resource update: up to date")
    self.state = "done"
  end
end

function ResourceUpdate:fetch()
  if self.fetchError ~= nil then
    print("resource update: " .. self.fetchError)
    self:finish("resource server not reachable: playing with what is installed")
    return
  end
  if self.fileList == nil then return end
  local m = AssetManager.GetInstance()
  m:SetDownloadPriority(GameConfig.GetClientConfigInt("UpdatePriority", 1))
  m:StartCompareFileList(self.fileList)
  self.fileList = nil
  self.state = "compare"
  self.text = "Comparing..."
end

function ResourceUpdate:compare()
  local m = AssetManager.GetInstance()
  if not m:IsCompareFileListFinish() then return end
  m:StopCompareFileList()
  local list, size = AssetManager.GetPriorityDownloadList(m)
  local names = {}
  for _, name in ipairs(list) do
    if name ~= ARCHIVE then names[#names + 1] = name end
  end
  if #names == 0 then
    self:finish()
    return
  end
  self.names, self.total = names, 0
  for _, name in ipairs(names) do self.total = self.total + m:GetDonwloadSize(name) end
  local archiveSize = m:GetDonwloadSize(ARCHIVE)
  print(string.format("resource update: %s, %s to download", bundles(#names), megabytes(self.total)))
  if #names > 1 and archiveSize > 0 and archiveSize < self.total then
    self.text = "Downloading " .. megabytes(archiveSize) .. " (archive)"
    self.archiveRequest = AssetCacheManager.GetInstance():DownloadBundle(ARCHIVE)
    self.requests[self.archiveRequest] = ARCHIVE
    self.state = "archive"
  else
    self:download()
  end
end

function ResourceUpdate:archive()
  local m = AssetManager.GetInstance()
  local ok = self.done[ARCHIVE]
  if ok == nil then
    self.progress = AssetCacheManager.GetInstance():GetProgress(self.archiveRequest) * 0.5
    return
  end
  if not ok then
    self:download()
    return
  end
  AssetManager.StartUnzipRes(m, ARCHIVE, self.names)
  self.state, self.text, self.wait, self.unpacked = "unzip", "Unpacking...", UNZIP_STALL_SECONDS, 0
end

function ResourceUpdate:unzip(dt)
  local m = AssetManager.GetInstance()
  m:UpdateUnzipRes()
  local done = m:GetUnzipResFinishNum()
  if done ~= self.unpacked then self.unpacked, self.wait = done, UNZIP_STALL_SECONDS end
  self.wait = self.wait - dt
  self.progress = 0.5 + 0.5 * done / #self.names
  -- An unpacking that stopped early reports nothing: no new file for a while means it is over.
  if m:IsUnzipResFinish() or self.wait <= 0 then
    m:StopUnzipRes()
    -- Bundles that were not unpacked (or failed the check) come down one by one; the others need nothing.
    self:download()
  end
end

function ResourceUpdate:download()
  local cache = AssetCacheManager.GetInstance()
  self.state = "download"
  self.text = "Downloading " .. megabytes(self.total)
  self.ids = {}
  for _, name in ipairs(self.names) do
    local id = cache:DownloadBundle(name)
    self.requests[id] = name
    self.ids[name] = id
  end
end

-- Completion of a cache request (the application's "OnAssetLoaded"); false when the request is not ours.
function ResourceUpdate:OnAssetLoaded(id, ok)
  if id == self.panelRequest then
    self.panelRequest = nil
    if ok then self:buildPanel() else print("resource update: the loading package did not load") end
    return true
  end
  local name = self.requests[id]
  if name == nil then return false end
  self.requests[id] = nil
  self.done[name] = ok
  AssetCacheManager.GetInstance():Unload(id)
  return true
end

function ResourceUpdate:downloading()
  local m, cache = AssetManager.GetInstance(), AssetCacheManager.GetInstance()
  local bytes, finished, failed = 0, 0, 0
  for _, name in ipairs(self.names) do
    local share = m:GetDonwloadSize(name)
    local ok = self.done[name]
    if ok == nil then
      bytes = bytes + share * cache:GetProgress(self.ids[name])
    else
      bytes, finished = bytes + share, finished + 1
      if not ok then failed = failed + 1 end
    end
  end
  self.progress = self.total > 0 and bytes / self.total or 1
  if finished < #self.names then return end
  self.failed = failed
  if failed > 0 then
    self:finish(string.format("%d of %s could not be downloaded: playing with what is installed", self.failed, bundles(#self.names)))
  else
    self:finish()
  end
end

-- Steps the update; true once the game may start (onDone has then been called).
function ResourceUpdate:Update(dt)
  local state = self.state
  if state == "fetch" then self:fetch()
  elseif state == "compare" then self:compare()
  elseif state == "archive" then self:archive()
  elseif state == "unzip" then self:unzip(dt)
  elseif state == "download" then self:downloading()
  elseif state == "message" then
    self.wait = self.wait - dt
    if self.wait <= 0 then self.state = "done" end
  end
  if self.state == "done" then
    if self.view ~= nil then self:Draw() end
    self:closePanel()
    self.onDone()
    return true
  end
  return false
end

function ResourceUpdate:buildPanel()
  if self.state == "done" then return end
  local trans, view = VorskClient.UIManager.GetInstance():CreateUIPanel(PACKAGE, COMPONENT, 100, 1)
  if view == nil then return end
  self.panel, self.view = trans, view
  self.bar, self.status, self.percent = view:GetChild("bar"), view:GetChild("status"), view:GetChild("percent")
  view.Touchable = false
  print("resource update: loading panel shown")
end

function ResourceUpdate:closePanel()
  if self.panel == nil then return end
  print(string.format("resource update: loading panel closed with the bar at %d%%", math.floor(self.bar.FillAmount * 100 + 0.5)))
  E.EngineObject.Destroy(self.panel.SceneObject)
  self.panel, self.view = nil, nil
end

function ResourceUpdate:Draw()
  local progress = math.max(0, math.min(1, self.progress))
  if self.view ~= nil then
    if progress ~= self.shownProgress then
      self.shownProgress = progress
      self.bar.FillAmount = progress
      self.percent.Text = string.format("%d%%", math.floor(progress * 100 + 0.5))
    end
    if self.text ~= self.shownText then
      self.shownText = self.text
      self.status.Text = self.text
    end
    return
  end
  local w, h = E.Screen.Width, E.Screen.Height
  local barW = math.min(600, w - 80)
  local x, y = (w - barW) / 2, h / 2
  Graphics.DrawRect(x - 20, y - 60, barW + 40, 110, SHADE)
  Graphics.DrawText(self.text, x, y - 48, 24, WHITE)
  Graphics.DrawRect(x, y, barW, 24, SHADE)
  Graphics.DrawRect(x, y, barW * math.max(0, math.min(1, self.progress)), 24, BAR)
  Graphics.DrawText(string.format("%d%%", math.floor(self.progress * 100 + 0.5)), x + barW + 8 - 60, y + 30, 18, WHITE)
end

return ResourceUpdate
