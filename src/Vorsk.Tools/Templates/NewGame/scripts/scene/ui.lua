-- The game's screen UI from the package in UI/Main: a button at the bottom of the screen. While you develop the
-- package is read from its folder; the built game loads it from the bundle "ui/main.ab" through the asset cache,
-- which registers it with the UI manager once it has loaded (app.OnAssetLoaded passes the request on here).
local UI = Vorsk.UI
local GameConfig = VorskClient.GameConfig

local ui = {}
ui.__index = ui

local PACKAGE, COMPONENT, BUNDLE = "Main", "Main", "ui/main.ab"

--- Loads the package and shows the panel; onClick(count) runs each time the button is clicked.
---@param onClick fun(count: integer)
function ui.New(onClick)
  local self = setmetatable({ clicks = 0, onClick = onClick }, ui)
  if GameConfig.GetClientConfigBool("ResRawMode") then
    if UI.UIPackage.AddPackageFromFolder(Vorsk.Engine.Application.DataPath .. "/UI/Main") ~= nil then self:Build() end
  else
    self.request = VorskClient.AssetCacheManager.GetInstance():LoadAllAsset(BUNDLE, true, 0)
  end
  return self
end

--- Called with every finished asset request; builds the panel once its package has loaded.
function ui:OnAssetLoaded(id, ok)
  if id ~= self.request then return end
  if ok then self:Build() else print("{{NAME}}: the UI package did not load") end
end

function ui:Build()
  -- Layer 10, fit mode 1 (the panel covers the screen); the button's relations keep it at the bottom centre.
  local _, view = VorskClient.UIManager.GetInstance():CreateUIPanel(PACKAGE, COMPONENT, 10, 1)
  if view == nil then return end
  self.view = view
  self.button = view:GetChild("button")
  self.button.OnClick:Add(function()
    self.clicks = self.clicks + 1
    self.button.Title = "Clicked " .. self.clicks
    self.onClick(self.clicks)
  end)
  print("{{NAME}}: UI ready")
end

return ui
