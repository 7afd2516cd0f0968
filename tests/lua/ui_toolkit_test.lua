-- Vorsk.UI: the toolkit's objects, events, packages and timers as scripts use them, and VorskClient.UIManager.
local UI = Vorsk.UI
local tests = {}

function tests.objects_are_made_placed_and_found_by_name(t)
  local com = UI.GComponent()
  com:SetSize(200, 100)
  com:SetXY(30, 40)
  UI.GRoot.Instance:AddChild(com)
  local box = UI.GGraph()
  box.Name = "box"
  box:SetXY(10, 20)
  box:SetSize(50, 50)
  com:AddChild(box)
  t.eq(com:GetChild("box"), box)
  t.eq(com.NumChildren, 1)
  t.eq(box.Parent, com)
  local p = box:LocalToGlobal({ x = 0, y = 0 })
  local scale = UI.UIContentScaler.ScaleFactor
  t.near(p.x, 40 * scale, 0.01, "global x")
  t.near(p.y, 60 * scale, 0.01, "global y")
  box.Grayed = true
  t.eq(box.Grayed, true)
  box.Enabled = false
  t.eq(box.Touchable, true, "touchable stays as set; disabled objects still take no touches")
  com:Dispose()
  t.eq(com.IsDisposed, true)
end

function tests.a_lua_listener_receives_the_event_context(t)
  local box = UI.GGraph()
  local got = {}
  box.OnClick:Add(function(context)
    got[#got + 1] = context.Type
    got[#got + 1] = context.InputEvent.TouchId
  end)
  box:DispatchEvent("onClick")
  t.eq(got[1], "onClick")
  t.eq(got[2], 0)
  box.OnClick:Set(function() got[#got + 1] = "replaced" end)
  box:DispatchEvent("onClick")
  t.eq(got[3], "replaced")
  box:Dispose()
end

function tests.text_fields_measure_their_text(t)
  local text = UI.GTextField()
  text.Text = "Hello"
  local w = text.Width
  t.truthy(w > 10, "width " .. tostring(w))
  text.Text = "Hello\nagain"
  t.eq(text.Lines, 2)
  text.Align = UI.AlignType.Center
  t.eq(text.Align, UI.AlignType.Center)
  text:Dispose()
end

function tests.unknown_packages_give_nil(t)
  t.eq(UI.UIPackage.CreateObject("NoSuchPackage", "Main"), nil)
  t.eq(UI.UIPackage.GetItemURL("NoSuchPackage", "icon"), nil)
  t.eq(VorskClient.UIManager.GetInstance():CreateObject("NoSuchPackage", "Main"), nil)
end

function tests.the_ui_manager_keeps_what_scripts_report(t)
  local m = VorskClient.UIManager.GetInstance()
  t.eq(m.ResolutionX, 720)
  t.eq(m.ResolutionY, 1280)
  t.truthy(m:GetUIRootTransform() ~= nil, "the UI root exists")
  t.truthy(m:GetCamera() ~= nil, "the stage camera exists")
  m:SetNotchHeight(12)
  t.eq(m:GetNotchHeight(), 12)
  m:SetNotchHeight(0)
  m:SetViewportSize(100, 200)
end

function tests.timers_call_lua_functions_the_number_of_times_asked(t)
  local n = 0
  UI.Timers.Instance:Add(0, 2, function() n = n + 1 end)
  return {
    frames = 4,
    check = function() t.eq(n, 2) end,
  }
end

function tests.a_controller_drives_the_gears_of_its_component(t)
  local com = UI.GComponent()
  local box = UI.GGraph()
  box:SetXY(5, 5)
  com:AddChild(box)
  local c = UI.Controller()
  c.Name = "state"
  c:AddPage("off")
  c:AddPage("on")
  com:AddController(c)
  box:AddGear(UI.GearKind.XY, c):SetValue(1, UI.GearValue.Of(50, 60))
  local changes = {}
  c.OnChanged:Add(function() changes[#changes + 1] = c.SelectedIndex end)
  c.SelectedPage = "on"
  t.eq(box.X, 50)
  t.eq(c.PreviousIndex, 0)
  c:SetSelectedIndex(0)
  t.eq(box.X, 5)
  t.eq(#changes, 1, "a silent set raises no change")
  t.eq(com:GetController("state"), c)
  t.eq(c.PageCount, 2)
  com:Dispose()
end

function tests.a_transition_made_in_script_plays_and_completes_once(t)
  local com = UI.GComponent()
  local box = UI.GGraph()
  box.Name = "box"
  com:AddChild(box)
  local tr = UI.Transition(com, "move")
  local item = UI.TransitionItem()
  com:AddTransition(tr)
  t.eq(com:GetTransition("move"), tr)
  t.eq(com:GetTransition("nothing"), nil)
  local done = 0
  tr:Play(function() done = done + 1 end)
  return {
    frames = 3,
    check = function()
      t.eq(done, 1, "an empty transition completes on its first frame")
      t.eq(tr.Playing, false)
      t.truthy(item.Duration == 0)
      com:Dispose()
    end,
  }
end

function tests.a_scroll_pane_scrolls_its_children_and_reports_it(t)
  local com = UI.GComponent()
  com:SetSize(100, 100)
  for i = 0, 4 do
    local row = UI.GGraph()
    row:SetSize(100, 100)
    row:SetXY(0, i * 100)
    com:AddChild(row)
  end
  local pane = com:SetupScroll(UI.ScrollType.Vertical)
  local scrolled = 0
  pane.OnScroll:Add(function() scrolled = scrolled + 1 end)
  t.eq(pane.ContentHeight, 500)
  pane:SetPosY(1000, false)
  t.eq(pane.PosY, 400)
  t.eq(pane.PercY, 1)
  pane.PercY = 0.5
  t.eq(pane.PosY, 200)
  t.eq(scrolled, 2)
  t.eq(pane:IsChildInView(com:GetChildAt(2)), true)
  t.eq(pane:IsChildInView(com:GetChildAt(0)), false)
  pane:SetCurrentPageY(1, false)
  t.eq(pane.CurrentPageY, 1)
  com:Dispose()
end

function tests.a_list_lays_out_renders_and_selects_its_items(t)
  local list = UI.GList()
  list:SetSize(100, 100)
  list.Layout = UI.ListLayoutType.SingleColumn
  list.LineGap = 5
  for i = 1, 3 do
    local item = UI.GGraph()
    item:SetSize(100, 20)
    list:AddChild(item)
  end
  local seen = {}
  list.ItemRenderer = function(index, item) seen[#seen + 1] = index end
  list:RefreshVirtualList()
  t.eq(#seen, 3)
  t.eq(seen[3], 2)
  list:EnsureBoundsCorrect()
  t.eq(list:GetChildAt(2).Y, 50)
  list.SelectedIndex = 1
  t.eq(list.SelectedIndex, 1)
  t.eq(list:IsSelected(1), true)
  list.SelectionMode = UI.ListSelectionMode.MultipleSingleClick
  list:AddSelection(2, false)
  t.eq(list:IsSelected(1) and list:IsSelected(2), true)
  t.eq(list:ItemIndexToChild(0), list:GetChildAt(0))
  t.eq(list:ChildIndexToItemIndex(2), 2)
  t.eq(list.IsVirtual, false)
  list:Dispose()
end

function tests.a_combo_box_opens_its_list_as_a_popup_and_keeps_its_selection(t)
  local combo = UI.GComboBox()
  combo:SetSize(200, 40)
  UI.GRoot.Instance:AddChild(combo)
  combo.Items = { "Low", "Medium", "High" }
  combo.SelectedIndex = 2
  t.eq(combo.Text, "High")
  combo.VisibleItemCount = 2
  combo:ShowDropdown()
  t.eq(combo.IsDropdownShown, true)
  t.eq(UI.GRoot.Instance.HasAnyPopup, true)
  t.eq(combo.List.NumItems, 3)
  combo:HideDropdown()
  t.eq(UI.GRoot.Instance.HasAnyPopup, false)
  combo:Dispose()
end

return tests
