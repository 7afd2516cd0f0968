-- The game's screens over the town: bag (B), settings (O), chat (T) and character (C); Escape or a screen's Close
-- button closes it. One screen is open at a time, each in a panel of its own made on first use. Their UI packages
-- are loaded when a screen is first asked for: from game/UI/<Name> in raw mode, else from the bundles
-- "ui/<name>.ab" through the asset cache (the screen opens once they are in). While a text input has the focus the
-- game's keys are left alone.
local UI = Vorsk.UI
local E = Vorsk.Engine
local C = VorskClient
local Input = E.Input
local KeyCode = E.KeyCode

local Screens = {}
Screens.__index = Screens

local DEFS = {
  { name = "bag", key = KeyCode.B, module = "ui.bag_screen", packages = { "Bag" } },
  { name = "settings", key = KeyCode.O, module = "ui.settings_screen", packages = { "Settings" } },
  { name = "chat", key = KeyCode.T, module = "ui.chat_screen", packages = { "Chat", "Emoji" } },
  { name = "character", key = KeyCode.C, module = "ui.character_screen", packages = { "Character" } },
}

local current

function Screens.New()
  local self = setmetatable({ screens = {}, requests = {}, loaded = {}, open = nil, pending = nil }, Screens)
  self.raw = C.GameConfig.GetClientConfigBool("ResRawMode")
  current = self
  return self
end

local function find(name)
  for _, def in ipairs(DEFS) do
    if def.name == name then return def end
  end
end

-- True when every package of the screen is registered; starts the loads that are missing.
function Screens:Ready(def)
  local ready = true
  for _, package in ipairs(def.packages) do
    if not self.loaded[package] then
      ready = false
      if self.raw then
        self.loaded[package] = UI.UIPackage.AddPackageFromFolder(E.Application.DataPath .. "/UI/" .. package) ~= nil
        ready = self.loaded[package]
      elseif self.requests[package] == nil then
        self.requests[package] = C.AssetCacheManager.GetInstance():LoadAllAsset("ui/" .. string.lower(package) .. ".ab", true, 0)
      end
    end
  end
  return ready
end

function Screens:OnAssetLoaded(id, ok)
  for package, request in pairs(self.requests) do
    if request == id then
      self.loaded[package] = ok
      if not ok then print("sample game: the UI package " .. package .. " did not load") end
    end
  end
  if self.pending ~= nil and self:Ready(find(self.pending)) then
    local name = self.pending
    self.pending = nil
    self:Open(name)
  end
end

-- True while a text input has the focus: keys type into it.
function Screens.Typing()
  local stage = UI.Stage.Current
  return stage ~= nil and stage.Focus ~= nil
end

function Screens.IsOpen()
  return current ~= nil and current.open ~= nil
end

function Screens:Get(name)
  local screen = self.screens[name]
  if screen ~= nil then return screen end
  screen = require(find(name).module).New(function() self:Close() end)
  self.screens[name] = screen
  return screen
end

function Screens:Open(name)
  if self.open == name then return end
  self:Close()
  if not self:Ready(find(name)) then
    self.pending = name
    return
  end
  local screen = self:Get(name)
  if screen == nil then return end
  screen:Show()
  self.open = name
end

function Screens:Close()
  if self.open == nil then return end
  self.screens[self.open]:Hide()
  self.open = nil
end

function Screens:Toggle(name)
  if self.open == name then self:Close() else self:Open(name) end
end

-- Keys only after the login (the desktop login dialog is typed into) and while nothing is being typed.
function Screens:Update(dt, loggedIn)
  if not loggedIn or Screens.Typing() then return end
  for _, def in ipairs(DEFS) do
    if Input.GetKeyDown(def.key) then self:Toggle(def.name) end
  end
  if self.open ~= nil and Input.GetKeyDown(KeyCode.Escape) then self:Close() end
  if self.open ~= nil then
    local screen = self.screens[self.open]
    if screen.Update then screen:Update(dt) end
  end
end

return Screens
