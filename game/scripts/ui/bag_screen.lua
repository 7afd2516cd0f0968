-- The bag: the player's own items, then a stash of 1,000 items, in a virtual grid (only the slots in view exist), tabs that filter them through the "tab"
-- controller, and a detail pop-up that opens with the "popup" transition when an item is clicked.
local Panel = require("ui.panel")
local UI = Vorsk.UI

local BagScreen = {}
BagScreen.__index = BagScreen

local PACKAGE = "Bag"
local KINDS = {
  { icon = "sword", name = "Iron sword", tab = "weapons", desc = "A plain blade that has seen a few fights." },
  { icon = "shield", name = "Round shield", tab = "weapons", desc = "Blue paint over oak, rimmed in brass." },
  { icon = "ring", name = "Ruby ring", tab = "weapons", desc = "It hums a little when you hold it up." },
  { icon = "potion", name = "Red potion", tab = "potions", desc = "Heals 50 HP. Tastes of cherries." },
  { icon = "apple", name = "Apple", tab = "potions", desc = "Heals 5 HP. Crunchy." },
  { icon = "gem", name = "Sea gem", tab = "all", desc = "Worth a lot to the right trader." },
  { icon = "coin", name = "Gold coins", tab = "all", desc = "Money, plain and simple." },
  { icon = "scroll", name = "Old scroll", tab = "all", desc = "The ink has faded past reading." },
}
local TABS = { "all", "weapons", "potions" }
-- What the game server keeps in the player's bag, by item name; shown first, before the stash.
local CARRIED = {
  coin = { icon = "coin", name = "Gold coins", tab = "all", desc = "Mira's reward for the herbs and the slimes." },
  herb = { icon = "herb", name = "Meadow herb", tab = "potions", desc = "Picked in the meadow beyond the north door." },
}
local UNKNOWN = { icon = "scroll", name = "Something", tab = "all", desc = "The server gave it no description." }

-- The player's own items, as a list of { item = name, count = n }; the game sets it when it plays online.
BagScreen.carried = nil

-- The same 1,000 items on every run: kind and count from the index.
local function makeItems()
  local items = {}
  for i = 1, 1000 do
    local kind = KINDS[(i * 7 + i // 9) % #KINDS + 1]
    items[i] = { kind = kind, count = (i * 37) % 99 + 1 }
  end
  return items
end

function BagScreen.New(close)
  local obj, view = Panel.Create(PACKAGE, "Bag")
  if obj == nil then return nil end
  local self = setmetatable({ obj = obj, view = view, stash = makeItems(), items = {}, shown = {}, tab = "all" }, BagScreen)
  self.items = self.stash
  self.list = view:GetChild("items")
  self.detail = view:GetChild("detail")
  self.title = view:GetChild("title")
  view:GetChild("close"):AddClickCallBack(function() close() end)
  self.detail:GetChild("close"):AddClickCallBack(function() self.detail:SetVisible(false) end)

  self.list:AddRenderCallback(function(index, item) self:Render(index, item) end)
  self.list:AddClickItemCallback(function(item, childIndex) self:ShowDetail(item) end)
  view:AddControllerCallback("tab", function(index) self:Filter(TABS[index + 1]) end)
  self:Filter("all")
  return self
end

function BagScreen:Filter(tab)
  self.tab = tab
  local shown = {}
  for _, item in ipairs(self.items) do
    if tab == "all" or item.kind.tab == tab then shown[#shown + 1] = item end
  end
  self.shown = shown
  self.list:SetItemNum(#shown)
  self.list.ScrollPane:ScrollTop(false)
  self.title:SetText(string.format("Bag  (%d)", #shown))
end

function BagScreen:Render(index, item)
  local entry = self.shown[index + 1]
  item.Data = index
  item:SetText("x" .. entry.count)
  -- The button's own icon, so that it shows in the selected state too.
  item.Icon = UI.UIPackage.GetItemURL(PACKAGE, entry.kind.icon)
end

function BagScreen:ShowDetail(item)
  local entry = self.shown[item.Data + 1]
  if entry == nil then return end
  self.detail:GetChild("icon"):SetUrl(PACKAGE, entry.kind.icon)
  self.detail:GetChild("name"):SetText(entry.kind.name .. "  x" .. entry.count)
  self.detail:GetChild("desc"):SetText(entry.kind.desc)
  self.view:PlayTransition("popup")
end

function BagScreen:Show()
  local items = {}
  self.carriedCounts = {}
  for _, own in ipairs(BagScreen.carried and BagScreen.carried() or {}) do
    items[#items + 1] = { kind = CARRIED[own.item] or UNKNOWN, count = own.count }
    self.carriedCounts[own.item] = own.count
  end
  for _, item in ipairs(self.stash) do items[#items + 1] = item end
  self.items = items
  self:Filter(self.tab)
  self.detail:SetVisible(false)
  self.obj:SetActive(true)
end

function BagScreen:Hide()
  self.obj:SetActive(false)
end

return BagScreen
