-- Chat: a rich-text log with emoji (from the Emoji package, keyed by code point) and links, and a text input; Enter
-- or Send posts the line. ":)", ";)", ":D", "*_*", "<3" and ":fire:" become emoji; a click on a link shows its data.
local Panel = require("ui.panel")

local ChatScreen = {}
ChatScreen.__index = ChatScreen

local MAX_LINES = 14
local SMILEYS = {
  { ":fire:", "\u{1F525}" }, { ":)", "\u{1F600}" }, { ";)", "\u{1F609}" }, { ":D", "\u{1F602}" },
  { "*_*", "\u{1F60D}" }, { "<3", "\u{2764}" },
}

local function escape(text)
  return (text:gsub("&", "&amp;"):gsub("<", "&lt;"):gsub(">", "&gt;"))
end

-- Plain typed text as markup: escaped, with the smileys turned into emoji characters.
function ChatScreen.Format(text)
  for i, s in ipairs(SMILEYS) do text = text:gsub(s[1]:gsub("%p", "%%%0"), "\1" .. i .. "\2") end
  text = escape(text)
  return (text:gsub("\1(%d+)\2", function(i) return SMILEYS[tonumber(i)][2] end))
end

-- Lines of other players from the world chat; kept until the screen is first made, shown at once after. False:
-- the line is still logged.
local received = {}
local shown

function ChatScreen.Receive(name, text)
  local markup = "<font color='#a0ffa0'>" .. escape(name) .. ":</font> " .. ChatScreen.Format(text)
  if shown then shown:Post(markup) return false end
  received[#received + 1] = markup
  if #received > MAX_LINES then table.remove(received, 1) end
  return false
end

function ChatScreen.New(close)
  local obj, view = Panel.Create("Chat", "Chat")
  if obj == nil then return nil end
  local self = setmetatable({ obj = obj, view = view, lines = {} }, ChatScreen)
  self.log = view:GetChild("log")
  self.input = view:GetChild("input")
  self.linkInfo = view:GetChild("linkInfo")
  self.log:SetupEmoji("Emoji", 30, 30)
  view:GetChild("close"):AddClickCallBack(function() close() end)
  view:GetChild("send"):AddClickCallBack(function() self:Send() end)
  -- Records a voice message and sends it on the second click (the game's voice chat sets ChatScreen.voice).
  local voice = view:GetChild("voice")
  voice:AddClickCallBack(function()
    if ChatScreen.voice == nil then return end
    voice:SetText(ChatScreen.voice:ToggleRecording() and "Send voice" or "Voice")
  end)
  self.input:AddSubmitCallback(function() self:Send() end)
  self.log:AddClickLinkCallBack(function(data) self.linkInfo:SetText("Link: " .. data) end)
  self:Post("<font color='#ffd080'>[System]</font> Welcome to Vorsk! \u{1F600}")
  self:Post("<font color='#80c0ff'>Mira:</font> Meet me at the <a href='place:fountain'><u>fountain</u></a> \u{2764}")
  self:Post("<font color='#a0ffa0'>Tom:</font> Selling a <a href='item:ruby_ring'><u>ruby ring</u></a>, <b>cheap</b> \u{1F525}\u{1F525}")
  self:Post("<font color='#80c0ff'>Mira:</font> <i>again?</i> \u{1F602}")
  for _, markup in ipairs(received) do self:Post(markup) end
  received = {}
  shown = self
  return self
end

function ChatScreen:Post(markup)
  self.lines[#self.lines + 1] = markup
  while #self.lines > MAX_LINES do table.remove(self.lines, 1) end
  self.log:SetText(table.concat(self.lines, "\n"))
end

function ChatScreen:Send()
  local text = self.input:GetText()
  if text == nil or text:match("^%s*$") then return end
  self:Post("<font color='#ffffff'>You:</font> " .. ChatScreen.Format(text))
  -- Online, the line goes to everyone on the world chat too.
  if ChatScreen.say then ChatScreen.say(text) end
  self.input:SetText("")
end

function ChatScreen:Show()
  self.obj:SetActive(true)
end

function ChatScreen:Hide()
  self.input:CloseKeyBoard()
  self.obj:SetActive(false)
end

return ChatScreen
