-- The in-game HUD panel from the UI package in game/UI/Hud: the frame rate and the connection state in the
-- bottom-right corner. In raw mode the package is read from its folder; from bundles it comes with "ui/hud.ab"
-- through the asset cache, which registers it with the UI manager when it has loaded.
local UI = Vorsk.UI
local GameConfig = VorskClient.GameConfig

local UIHud = {}
UIHud.__index = UIHud

local PACKAGE, COMPONENT, BUNDLE = "Hud", "Hud", "ui/hud.ab"

function UIHud.New()
  local self = setmetatable({ shownFps = -1, shownNet = "" }, UIHud)
  if GameConfig.GetClientConfigBool("ResRawMode") then
    if UI.UIPackage.AddPackageFromFolder(Vorsk.Engine.Application.DataPath .. "/UI/Hud") ~= nil then self:Build() end
  else
    self.request = VorskClient.AssetCacheManager.GetInstance():LoadAllAsset(BUNDLE, true, 0)
  end
  return self
end

function UIHud:OnAssetLoaded(id, ok)
  if id ~= self.request then return end
  if ok then self:Build() else print("sample game: the HUD package did not load") end
end

function UIHud:Build()
  -- Fit mode 1 covers the screen; the relations keep the panel in the bottom-right corner.
  local _, view = VorskClient.UIManager.GetInstance():CreateUIPanel(PACKAGE, COMPONENT, 10, 1)
  if view == nil then return end
  self.view = view
  self.fps = view:GetChild("fps")
  self.net = view:GetChild("net")
  view.Touchable = false
end

function UIHud:Update(fps, status)
  if self.view == nil then return end
  fps = math.floor(fps + 0.5)
  if fps ~= self.shownFps then
    self.shownFps = fps
    self.fps.Text = string.format("%d fps", fps)
  end
  if status ~= self.shownNet then
    self.shownNet = status
    self.net.Text = status
  end
end

return UIHud
