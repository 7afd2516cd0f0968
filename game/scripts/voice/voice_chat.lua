-- Voice chat of the sample game, over VorskClient.VoiceManager and the voice server that `vorsk serve game` runs
-- beside the game server (client settings "VoiceServerHost", "VoiceServerPort"; offline when there is none, trying
-- again every few seconds).
-- * A team room, "team-1": everyone in it hears everyone; the microphone sends while you speak. The corner shows
--   who is speaking, you included.
-- * Hold V (or press the chat screen's Voice button, and again to send) to record a voice message; on release it is uploaded and its share id is said on the world chat as
--   "[voice]<share id>". A voice message said by someone else is downloaded and played.
local E = Vorsk.Engine
local Graphics = E.Graphics
local Input = E.Input
local KeyCode = E.KeyCode

local ROOM = "team-1"
local MODE_ROOMS = 0
local RETRY_SECONDS = 10
local JOIN_TIMEOUT_MS = 10000
local MESSAGE_PREFIX = "[voice]"
local TEXT = { r = 1, g = 1, b = 1, a = 1 }
local SHADE = { r = 0, g = 0, b = 0, a = 0.55 }
local SPEAKING = { r = 0.3, g = 0.9, b = 0.4, a = 1 }
local RECORDING = { r = 0.95, g = 0.3, b = 0.25, a = 1 }

local VoiceChat = {}
VoiceChat.__index = VoiceChat

-- `say(text)` sends a line on the world chat (false when offline).
function VoiceChat.New(say)
  local voice = VorskClient.VoiceManager.GetInstance()
  local self = setmetatable({
    voice = voice,
    say = say,
    state = "starting",
    retryIn = 0,
    speakers = {},
    recordId = 0,
    recording = false,
    recordTime = 0,
    playing = nil,
    notice = nil,
    noticeIn = 0,
  }, VoiceChat)
  voice:SetJoinRoomCompleteCallback(function(ok, code, room, member) self:OnJoined(ok, code, room, member) end)
  voice:SetQuitRoomCompleteCallback(function() end)
  voice:SetRoomMemberVoiceCallback(function(room, member, status) self.speakers[member] = status ~= 0 or nil end)
  voice:SetMemberSpeakingCallback(function() end)
  voice:SetUploadRecordFileCompleteCallback(function(ok, fileId, shareId) self:OnUploaded(ok, fileId, shareId) end)
  voice:SetDownloadRecordFileCompleteCallback(function(ok, shareId) self:OnDownloaded(ok, shareId) end)
  voice:SetPlayRecordFilCompleteCallback(function() self.playing = nil end)
  voice:InitEngine("", "", MODE_ROOMS)
  -- After a restart the room joined by the previous scripts is still joined.
  if voice.mJoinRoomName == ROOM then self.state = "room" end
  return self
end

function VoiceChat:Notice(text)
  self.notice = text
  self.noticeIn = 3
end

function VoiceChat:OnJoined(ok, code, room, member)
  if not ok then
    if self.state ~= "offline" then print("sample game: voice chat offline (code " .. code .. ")") end
    self.state = "offline"
    self.retryIn = RETRY_SECONDS
    self.voice.mJoinRoomName = ""
    return
  end
  print("sample game: voice room " .. room .. " joined as member " .. member)
  self.state = "room"
  self.speakers = {}
  self.voice:OpenSpeaker()
  self.voice:OpenMic()
end

function VoiceChat:OnUploaded(ok, fileId, shareId)
  if not ok then
    self:Notice("voice message not sent")
    return
  end
  if self.say(MESSAGE_PREFIX .. shareId) then self:Notice("voice message sent") else self:Notice("offline: voice message kept") end
end

function VoiceChat:OnDownloaded(ok, shareId)
  if not ok then return end
  self.playing = shareId
  self.voice:PlayRecordFile(shareId)
end

-- A line of the world chat from another player; true when it was a voice message.
function VoiceChat:OnChat(name, text)
  if text:sub(1, #MESSAGE_PREFIX) ~= MESSAGE_PREFIX then return false end
  self:Notice("voice message from " .. name)
  self.voice:DownloadFile(text:sub(#MESSAGE_PREFIX + 1))
  return true
end

function VoiceChat:StartRecording(byKey)
  self.recordId = self.recordId + 1
  self.recording = true
  self.byKey = byKey
  self.recordTime = 0
  self.voice:StartRecord(self.recordId)
end

-- Stops recording and sends the message.
function VoiceChat:StopRecording()
  self.recording = false
  self.voice:StopRecord()
  self.voice:UploadFile(self.recordId)
end

-- The chat screen's voice button: starts a recording, or stops and sends it; true while recording.
function VoiceChat:ToggleRecording()
  if self.recording then self:StopRecording() else self:StartRecording(false) end
  return self.recording
end

-- `typing`: a text input has the keys, so V is a letter.
function VoiceChat:Update(dt, typing)
  if self.state == "starting" or self.state == "offline" then
    self.retryIn = self.retryIn - dt
    if self.retryIn <= 0 then
      self.state = "joining"
      self.retryIn = RETRY_SECONDS
      if self.voice:JoinTeamRoom(ROOM, JOIN_TIMEOUT_MS) ~= 0 then self.state = "offline" end
    end
  end
  if not typing and Input.GetKeyDown(KeyCode.V) and not self.recording then
    self:StartRecording(true)
  elseif self.recording and self.byKey and not Input.GetKey(KeyCode.V) then
    self:StopRecording()
  end
  if self.recording then self.recordTime = self.recordTime + dt end
  if self.noticeIn > 0 then
    self.noticeIn = self.noticeIn - dt
    if self.noticeIn <= 0 then self.notice = nil end
  end
end

-- Drawn only while there is something to show, so a quiet game looks as it did without voice.
function VoiceChat:Draw()
  local lines = {}
  if self.recording then
    lines[#lines + 1] = { string.format("recording %.1f s", self.recordTime), RECORDING }
  end
  if self.voice:IsSpeaking() == 1 then lines[#lines + 1] = { "you are speaking", SPEAKING } end
  for member in pairs(self.speakers) do lines[#lines + 1] = { "member " .. member .. " is speaking", SPEAKING } end
  if self.playing then lines[#lines + 1] = { "playing a voice message", TEXT } end
  if self.notice then lines[#lines + 1] = { self.notice, TEXT } end
  local y = 250
  for _, line in ipairs(lines) do
    Graphics.DrawRect(6, y - 4, 12 * #line[1] + 12, 30, SHADE)
    Graphics.DrawText(line[1], 12, y, 22, line[2])
    y = y + 34
  end
end

return VoiceChat
