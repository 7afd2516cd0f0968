-- Settings: music and sound volume sliders, a graphics quality combo box and a mute check, kept in the user record
-- store so they hold between sessions; the stored volumes are applied when the game starts.
local Panel = require("ui.panel")
local Sounds = require("scene.sounds")
local C = VorskClient

local SettingsScreen = {}
SettingsScreen.__index = SettingsScreen

local KEY_MUSIC, KEY_SOUND, KEY_MUTE, KEY_QUALITY = "setting_music", "setting_sound", "setting_mute", "setting_quality"
SettingsScreen.QUALITIES = { "Low", "Medium", "High" }

local function store() return C.UserRecord.GetInstance() end

-- Stored values (percent volumes, the mute switch, the quality index) with their defaults.
function SettingsScreen.Load()
  local s = store()
  return {
    music = s:GetInt(KEY_MUSIC, 100),
    sound = s:GetInt(KEY_SOUND, 100),
    mute = s:GetBool(KEY_MUTE, false),
    quality = s:GetInt(KEY_QUALITY, 1),
  }
end

function SettingsScreen.Apply(values)
  local audio = C.AudioManager.GetInstance()
  audio.IsAudioEnable = not values.mute
  Sounds.SetMusicScale(values.music / 100)
  audio:SetAudioVolumeByMask(values.sound / 100, Sounds.MASK_SOUND)
  -- Mask 2 is the buttons' click volume.
  audio:SetAudioVolumeByMask(values.sound / 100, 2)
end

function SettingsScreen.New(close)
  local obj, view = Panel.Create("Settings", "Settings")
  if obj == nil then return nil end
  local self = setmetatable({ obj = obj, view = view, values = SettingsScreen.Load() }, SettingsScreen)
  self.music = view:GetChild("music")
  self.sound = view:GetChild("sound")
  self.mute = view:GetChild("mute")
  self.quality = view:GetChild("quality")
  view:GetChild("close"):AddClickCallBack(function() close() end)
  self.music:AddChangeCallback(function(v) self:Set("music", KEY_MUSIC, math.floor(v + 0.5)) end)
  self.sound:AddChangeCallback(function(v) self:Set("sound", KEY_SOUND, math.floor(v + 0.5)) end)
  self.sound:AddGripEndCallback(function() Sounds.Click() end)
  self.mute:AddChangeCallback(function(selected)
    self.values.mute = selected == 1
    store():SetBool(KEY_MUTE, self.values.mute)
    SettingsScreen.Apply(self.values)
  end)
  self.quality:SetItems(SettingsScreen.QUALITIES)
  self.quality:SetItemCount(#SettingsScreen.QUALITIES)
  self.quality:AddChangeCallback(function(index)
    self.values.quality = index
    store():SetInt(KEY_QUALITY, index)
  end)
  return self
end

function SettingsScreen:Set(field, key, value)
  self.values[field] = value
  store():SetInt(key, value)
  SettingsScreen.Apply(self.values)
end

function SettingsScreen:Show()
  self.values = SettingsScreen.Load()
  self.music:SetValue(self.values.music)
  self.sound:SetValue(self.values.sound)
  self.mute:SetSelected(self.values.mute)
  self.quality:SetSelectIndex(self.values.quality)
  self.obj:SetActive(true)
end

function SettingsScreen:Hide()
  self.obj:SetActive(false)
end

return SettingsScreen
