-- The cut-scene on entering the town: a timeline asset (Assets/Resources/cutscenes/intro.asset.json) moves the
-- camera to the bakery, walks Mira out and has her wave, and says her line through a script command track
-- ("OnTimelineCommand"). Space or Escape skips it; the camera and Mira go back to where the game had them.
-- While a line is said the picture behind it is blurred by the "mat_blur" image effect, which common.ab's
-- effects_desc registers.
local E = Vorsk.Engine
local C = VorskClient
local Graphics = E.Graphics
local Input = E.Input
local KeyCode = E.KeyCode
local Sounds = require("scene.sounds")

local Cutscene = {}
Cutscene.__index = Cutscene

local BUNDLE, NAME = "cutscenes.ab", "intro"
local LINE_COLOUR = { r = 1, g = 0.97, b = 0.88, a = 1 }
local NAME_COLOUR = { r = 1, g = 0.82, b = 0.45, a = 1 }
local SHADE = { r = 0, g = 0, b = 0, a = 0.6 }
local EFFECTS_BUNDLE, EFFECTS_DESC, BLUR = "common.ab", "effects_desc", "mat_blur"

function Cutscene.Start(root)
  local self = setmetatable({ playing = false }, Cutscene)
  local holder = E.SceneObject("Intro Cutscene")
  holder.Transform:SetParent(root.Transform, false)
  self.controller = holder:AddComponent(C.TimelineController)
  self.id = C.AssetCacheManager.GetInstance():LoadAsset(BUNDLE, NAME, 30)
  self.effectsId = C.AssetCacheManager.GetInstance():LoadAsset(EFFECTS_BUNDLE, EFFECTS_DESC, 30)
  return self
end

function Cutscene:Blur(on)
  local camera = E.Camera.Main
  if camera == nil or not self.blurReady then return end
  if on then camera:StartImageEffect(BLUR, 2, 1, 0) else camera:StopImageEffect() end
end

function Cutscene:OnAssetLoaded(id, ok)
  if id == self.effectsId then
    local desc = ok and C.AssetManager.GetInstance():GetMaterialDesc(EFFECTS_BUNDLE, EFFECTS_DESC) or nil
    if desc ~= nil then
      C.MaterialManager.GetInstance():RegisterMaterialDesc(desc)
      self.blurReady = true
      if self.line ~= nil then self:Blur(true) end
    end
    return true
  end
  if id ~= self.id then return false end
  local timeline = ok and C.AssetManager.GetInstance():GetAssetObj(BUNDLE, NAME) or nil
  if timeline == nil then
    print("cutscene: the intro is not available")
    return true
  end
  self.playing = self.controller:PlayTimeline(timeline, function()
    self.playing, self.speaker, self.line = false, nil, nil
    self:Blur(false)
    Sounds.TownMusic()
    print("cutscene: ended")
  end)
  if self.playing then
    Sounds.IntroMusic()
    print("cutscene: playing the intro (Space skips)")
  end
  return true
end

-- The script command track: {"CmdBegin" or "CmdEnd", type, speaker, line}.
function Cutscene:OnCommand(param)
  if param[1] == "CmdBegin" then
    self.speaker, self.line = param[3], param[4]
    print("cutscene: " .. tostring(self.speaker) .. " says: " .. tostring(self.line))
    self:Blur(true)
  else
    self.speaker, self.line = nil, nil
    self:Blur(false)
  end
end

function Cutscene:Update()
  if self.playing and (Input.GetKeyDown(KeyCode.Space) or Input.GetKeyDown(KeyCode.Escape)) then
    print("cutscene: skipped")
    self.controller:StopTimeline()
  end
end

function Cutscene:Draw()
  if self.line == nil then return end
  local w, h = E.Screen.Width, E.Screen.Height
  Graphics.DrawRect(0, h - 290, w, 110, SHADE)
  Graphics.DrawText(self.speaker, 24, h - 280, 24, NAME_COLOUR)
  Graphics.DrawText(self.line, 24, h - 244, 20, LINE_COLOUR)
end

return Cutscene
