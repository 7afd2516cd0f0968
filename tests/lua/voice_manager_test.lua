-- VorskClient.VoiceManager in the headless player: no microphone (capture gives silence) and no voice server,
-- so these are the paths that need neither; rooms and messages across clients are tested against the server in C#.
local tests = {}

local function voice() return VorskClient.VoiceManager.GetInstance() end

local started = false
local function start()
  if not started then
    voice():InitEngine("", "", 1)
    started = true
  end
  return voice()
end

function tests.speech_to_text_fails_as_not_available_in_a_later_frame(t)
  local got
  start():SetSpeechToTextCompleteCallback(function(b, shareId, result) got = { b = b, shareId = shareId, result = result } end)
  voice():SpeechToText("share-1")
  t.eq(got, nil, "no answer inside the call")
  return { frames = 2, check = function()
    t.truthy(got, "the callback ran")
    t.eq(got.b, false)
    t.eq(got.shareId, "share-1")
    t.eq(got.result, "speech to text is not available")
  end }
end

function tests.a_share_id_never_downloaded_is_a_script_error(t)
  t.fails("never downloaded", function() voice():PlayRecordFile("no-such-share") end)
  t.fails("never downloaded", function() voice():GetDownloadFileTime("no-such-share") end)
end

function tests.a_recording_is_timed_by_number_and_by_path(t)
  start():StartRecord(7)
  return { frames = 60, check = function()
    voice():StopRecord()
    local seconds = voice():GetRecFileTime(7)
    t.truthy(seconds > 0, "some seconds were recorded, got " .. tostring(seconds))
    t.eq(voice():GetRecFileTime(voice()._recordPath .. "recording7.dat"), seconds, "the same by path")
  end }
end

function tests.uploading_a_recording_that_was_never_made_reports_failure_with_its_number(t)
  local got
  start():SetUploadRecordFileCompleteCallback(function(b, fileId, shareId) got = { b = b, fileId = fileId, shareId = shareId } end)
  voice():UploadFile(31)
  return { frames = 2, check = function()
    t.truthy(got, "the callback ran")
    t.eq(got.b, false)
    t.eq(got.fileId, 31)
    t.eq(got.shareId, "")
  end }
end

function tests.without_a_microphone_the_levels_are_quiet_and_the_test_fails(t)
  t.eq(start():TestMic(), false)
  t.eq(voice():GetMicLevel(true), 0)
  t.eq(voice():IsSpeaking(), 0)
  t.eq(voice():IsAnySpeaking(), false)
  t.eq(voice():IsMemberSpeaking(), false)
end

function tests.modes_effects_and_volumes_answer_with_result_codes(t)
  t.eq(start():SetMode(0), 0)
  t.eq(voice():SetMode(9), 2, "an unknown mode")
  t.eq(voice():SetVoiceEffect(1), 0)
  t.eq(voice():SetVoiceEffect(0), 0)
  t.eq(voice():SetSpeakerVolume(80), 0)
  t.eq(voice():GetBGMPlayState(), 0)
  t.eq(voice():SetBGMPath("/no/such/music.ogg"), 4, "a missing music file")
  voice():SetLanguage(3)
  t.eq(voice().mLanguage, 3)
end

function tests.quitting_a_room_that_was_never_joined_answers_not_in_room(t)
  t.eq(start():QuitRoom("nowhere", 1000), 3)
  t.eq(voice().mJoinRoomName, "")
end

return tests
