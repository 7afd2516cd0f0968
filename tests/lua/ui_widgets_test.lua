-- Vorsk.UI widgets as scripts use them: buttons, labels, sliders and progress bars made from code.
local UI = Vorsk.UI
local tests = {}

function tests.a_check_button_toggles_on_click_and_reports_only_clicked_changes(t)
  local b = UI.GButton()
  b.Mode = UI.ButtonMode.Check
  local changes = 0
  b.OnChanged:Add(function() changes = changes + 1 end)
  b:FireClick()
  t.eq(b.Selected, true)
  b:FireClick()
  t.eq(b.Selected, false)
  t.eq(changes, 2)
  b.Selected = true
  t.eq(changes, 2, "set from code: no event")
  b.Mode = UI.ButtonMode.Common
  t.eq(b.Selected, false, "a common button is never selected")
  b.Title = "OK"
  t.eq(b.Title, "OK")
  t.eq(b.SoundVolumeScale, 1)
  b:Dispose()
end

function tests.sliders_and_progress_bars_keep_value_and_max(t)
  local s = UI.GSlider()
  s.Max = 10
  s.Value = 4
  t.eq(s.Value, 4)
  t.eq(s.Max, 10)
  t.eq(s.ChangeOnClick, true)
  local p = UI.GProgressBar()
  p.Max = 100
  p:TweenValue(50, 10)
  t.eq(p.Value, 50, "the value is the target at once")
  t.eq(p.IsTweening, true)
  p.Value = 20
  t.eq(p.IsTweening, false, "a set value stops the tween")
  t.eq(p.ShownValue, 20)
  p.TitleType = UI.ProgressTitleType.ValueAndMax
  t.eq(p.TitleType, UI.ProgressTitleType.ValueAndMax)
  local l = UI.GLabel()
  l.Title = "Hero"
  t.eq(l.Text, "Hero")
  s:Dispose()
  p:Dispose()
  l:Dispose()
end

function tests.a_text_input_takes_the_focus_edits_and_keeps_its_limit(t)
  local input = UI.GTextInput()
  input:SetSize(200, 30)
  UI.GRoot.Instance:AddChild(input)
  local log = {}
  input.OnFocusIn:Add(function() log[#log + 1] = "in" end)
  input.OnFocusOut:Add(function() log[#log + 1] = "out" end)
  input.OnChanged:Add(function() log[#log + 1] = "changed" end)
  input.MaxLength = 5
  input.Text = "too long for it"
  t.eq(input.Text, "too l")
  input:RequestFocus()
  t.eq(input.Focused, true)
  input:SetSelection(0, 3)
  t.eq(input.SelectedText, "too")
  input:ReplaceSelection("new")
  t.eq(input.Text, "new l")
  UI.Stage.Current:CloseKeyboard()
  t.eq(input.Focused, false)
  t.eq(table.concat(log, ","), "in,changed,out")
  input:Dispose()
end

function tests.rich_text_reads_markup_links_and_emoji(t)
  local f = UI.GRichTextField()
  f.Text = "<b>Hi</b> <a href='shop'>there</a> <bad>"
  local rich = f.RichTextField
  t.eq(rich.PlainText, "Hi there <bad>")
  t.eq(rich.LinkCount, 1)
  t.eq(rich:GetLinkData(0), "shop")
  f:SetEmoji(0x1F600, "ui://NoPackage/smile", 20, 20)
  f.Text = "a\u{1F600}<br/>b"
  t.eq(rich.ImageCount, 1)
  t.eq(rich:GetImageRect(0).width, 20)
  t.eq(f.Lines, 2)
  f:Dispose()
end

return tests
