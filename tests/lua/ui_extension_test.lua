-- VorskClient's UI extension functions as methods of the toolkit's objects: registration rules, paths,
-- the eraser, and model views in UI graphs.
local UI = Vorsk.UI
local E = Vorsk.Engine
local tests = {}

local function tree()
  local root = UI.GComponent()
  local a = UI.GComponent()
  a.Name = "a"
  root:AddChild(a)
  local b = UI.GComponent()
  b.Name = "b"
  a:AddChild(b)
  local leaf = UI.GTextField()
  leaf.Name = "leaf"
  b:AddChild(leaf)
  return root, leaf
end

function tests.get_child_walks_paths_and_refuses_objects_that_are_not_components(t)
  local root, leaf = tree()
  t.eq(root:GetChild("a/b/leaf"), leaf)
  t.eq(root:GetChild("a//leaf"), nil)
  t.eq(root:GetChild("a").Name, "a")
  t.fails("not a component", function() return leaf:GetChild("x") end)
  t.fails("not a component", function() return root:GetChild("a/b/leaf/x") end)
  t.fails("bad self", function() return UI.GObject.GetChild(nil, "a") end)
  root:Dispose()
end

function tests.a_second_click_registration_replaces_the_first(t)
  local box = UI.GGraph()
  local got = {}
  box:AddClickCallBack(function() got[#got + 1] = "first" end)
  box:AddClickCallBack(function(x, y, double, id) got[#got + 1] = "second " .. tostring(double) .. " " .. id end)
  box:DispatchEvent("onClick")
  t.eq(#got, 1)
  t.eq(got[1], "second false 0")
  box:Dispose()
end

function tests.an_error_in_a_callback_is_reported_and_the_event_goes_on(t)
  local box = UI.GGraph()
  local after = false
  box:AddClickCallBack(function() error("boom in a click") end)
  box.OnClick:Add(function() after = true end)
  box:DispatchEvent("onClick")
  t.eq(after, true)
  box:Dispose()
end

function tests.positions_sizes_and_centring(t)
  local parent = UI.GComponent()
  parent:SetSize(400, 300)
  local box = UI.GGraph()
  box:SetSize(100, 50)
  parent:AddChild(box)
  box:SetPosition(10, 20)
  box:SetPositionOffsetX(5)
  local x, y = box:GetPosition()
  t.eq(x, 15)
  t.eq(y, 20)
  box:CenterX()
  x, y = box:GetPosition()
  t.eq(x, 150)
  t.eq(y, 0)
  box:CenterY(7)
  x, y = box:GetPosition()
  t.eq(x, 7)
  t.eq(y, 125)
  local size = box:GetSize()
  t.eq(size.x, 100)
  t.eq(size.y, 50)
  box:SetVisible(false)
  t.eq(box:IsVisible(), false)
  parent:Dispose()
end

function tests.text_functions(t)
  local text = UI.GTextField()
  text:SetText("\u{1F600}\u{1F601}")
  t.eq(text:GetTextlength(), 2)
  text:SetText("one\ntwo")
  t.eq(text:GetLines(), 2)
  text:SetFontColor(255, 0, 0)
  text:SetFontColor({ r = 0, g = 255, b = 0, a = 255 })
  text:SetAlign(UI.AlignType.Right)
  t.eq(text.Align, UI.AlignType.Right)
  t.fails("AlignType", function() text:SetAlign(7) end)
  text:Dispose()
end

function tests.the_eraser_works_on_readable_textures_only(t)
  local tex = E.Texture2D(4, 4)
  for px = 0, 3 do
    for py = 0, 3 do tex:SetPixel(px, py, { r = 1, g = 1, b = 1, a = 1 }) end
  end
  local image = UI.GImage()
  t.fails("readable 2D texture", function() image:CalcEraserPixel(0) end)
  image:SetTexture(UI.NTexture(tex))
  image:SetPixelAlpha(2, 2, 0, 1)
  t.near(image:CalcEraserPixel(0), 3 / 16, 1e-5, "erased share")
  image:ResetPixelAlpha()
  t.eq(image:CalcEraserPixel(0), 0)
  image:SetTexture(UI.NTexture(E.RenderTexture(4, 4)))
  t.fails("readable 2D texture", function() image:SetPixelAlpha(1, 1, 0, 1) end)
  image:Dispose()
end

function tests.a_model_view_takes_a_slot_and_gives_it_back(t)
  local graph = UI.GGraph()
  graph:SetSize(300, 200)
  UI.GRoot.Instance:AddChild(graph)
  local model = E.SceneObject("lua model")
  local view = graph:SetModel(model)
  local slot = view.SlotIndex
  t.truthy(view.RenderTexture ~= nil, "renders while on screen")
  t.eq(view.DragGraph.Width, 200)
  view:SetLayer(model, E.Layers.NameToLayer("UI"))
  view:SetCameraPosition(0, -150 - 30 * slot, -4)
  view:Dispose()
  local again = graph:GetRenderImage()
  t.eq(again.SlotIndex, slot)
  again:Dispose()
  graph:Dispose()
end

function tests.lists_controllers_and_transitions_from_scripts(t)
  local list = UI.GList()
  local inner = UI.GComponent()
  inner.Name = "inner"
  list:AddChild(inner)
  t.eq(list:GetChild("inner"), inner)
  t.eq(list:AddItemFromPool("NoSuchPackage", "Item"), nil)
  list:SetItemNum(0)
  t.eq(list:GetItemNum(), 0)
  t.fails("no transition", function() list:PlayTransition("nope") end)
  t.fails("no scroll pane", function() list:SetScrollBarVisible(false) end)
  local c = UI.Controller("tabs")
  c:AddPages(2)
  list:AddController(c)
  local seen = {}
  t.eq(list:AddControllerCallback("tabs", function(i, p) seen[#seen + 1] = "list" end), nil, "a list answers for its selection controller only")
  local com = UI.GComponent()
  local c2 = UI.Controller("tabs")
  c2:AddPages(2)
  com:AddController(c2)
  t.eq(com:AddControllerCallback("tabs", function(i, p) seen[#seen + 1] = i .. "/" .. p end), c2)
  c = c2
  c:SetSelectedIndexEx(0)
  c:SetPageCount(1)
  t.eq(c:GetPageCount(), 2)
  t.eq(seen[1], "0/-1")
  t.eq(#seen, 1)
  list:Dispose()
  com:Dispose()
end

function tests.widget_functions_from_scripts(t)
  local button = UI.GButton()
  button.Mode = UI.ButtonMode.Check
  local changes = {}
  button:AddChangeCallback(function(e) changes[#changes + 1] = "first " .. e end)
  button:AddChangeCallback(function(e) changes[#changes + 1] = e end)
  button:DispatchEvent("onChanged")
  t.eq(#changes, 1)
  t.eq(changes[1], 0)
  button:SetSelected(true)
  t.eq(button:GetSelected(), true)
  button:SetText("Go")
  t.eq(button:GetText(), "Go")

  local slider = UI.GSlider()
  slider:SetMaxValue(10)
  slider:SetValue(3)
  local got
  slider:AddChangeCallback(function(v) got = v end)
  slider:DispatchEvent("onChanged")
  t.eq(got, 3)

  local bar = UI.GProgressBar()
  bar:SetMax(100)
  bar:SetProgressValue(40)
  t.eq(bar.Value, 40)

  local combo = UI.GComboBox()
  combo:SetItems({ "Low", "High" })
  combo:SetSelectIndex(1)
  t.eq(combo:GetSelectIndex(), 1)
  t.eq(combo:GetText(), "High")

  local input = UI.GTextInput()
  local calls = 0
  input:AddChangeCallback(function() calls = calls + 1 end)
  input:AddChangeCallback(function() calls = calls + 10 end)
  input:DispatchEvent("onChanged")
  t.eq(calls, 11)

  local rich = UI.GRichTextField()
  t.eq(VorskClient.GRichTextFieldExtension.NameToUint("1f1e8-1f1f3"), 0x1F1E9F1F3)
  t.fails("hexadecimal", function() VorskClient.GRichTextFieldExtension.NameToUint("smile") end)
  rich:SetupEmoji("NoSuchPackage")
  rich:SetText("a\nb")
  t.eq(rich:GetLines(), 2)
  for _, o in ipairs({ button, slider, bar, combo, input, rich }) do o:Dispose() end
end

return tests
