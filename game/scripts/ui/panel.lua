-- A screen's panel: made on first use from its package, shown and hidden by activating its scene object.
local C = VorskClient

local Panel = {}

-- Returns the panel's scene object and its UI, or nil when the package is not there.
function Panel.Create(package, component, order)
  local trans, view = C.UIManager.GetInstance():CreateUIPanel(package, component, order or 20, 1)
  if view == nil then
    print("sample game: no UI component " .. package .. "/" .. component)
    if trans ~= nil then trans.SceneObject:Destroy() end
    return nil
  end
  trans.SceneObject:SetActive(false)
  return trans.SceneObject, view
end

return Panel
