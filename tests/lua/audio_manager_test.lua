-- VorskClient.AudioManager: ids, the switch, masks and a clip that cannot load.
local tests = {}

local function audio() return VorskClient.AudioManager.GetInstance() end

function tests.sound_is_on_after_start_and_the_switch_is_the_scripts(t)
  t.eq(audio().IsAudioEnable, true)
  audio().IsAudioEnable = false
  t.eq(audio().IsAudioEnable, false)
  audio().IsAudioEnable = true
end

function tests.ids_come_in_order_and_a_sound_is_registered_from_its_request(t)
  local a = audio():PlayAudio("missing.ab", "nothing", 1, true, 1)
  local b = audio():PlayAudio3D("missing.ab", "nothing", 0.5, true, 2, 1, 2, 3, 1, 10)
  t.eq(b, a + 1)
  t.eq(audio():IsAudioPlaying(a), true)
  audio():PauseAudio(a, true)
  audio():SetAudioVolume(a, 0.2)
  audio():SetAudioVolumeByMask(0.3, 2)
  audio():StopAudioByMask(2)
  t.eq(audio():IsAudioPlaying(b), false)
  audio():StopAudio(a)
  t.eq(audio():IsAudioPlaying(a), false)
  t.eq(audio():IsAudioPlaying(9999), false)
end

function tests.a_one_shot_whose_clip_fails_to_load_is_collected(t)
  local id = audio():PlayAudio("missing.ab", "nothing", 1, false, 4)
  return { frames = 200, check = function()
    t.eq(audio():IsAudioPlaying(id), false)
  end }
end

function tests.a_fade_on_a_sound_still_loading_stops_it_at_once(t)
  local id = audio():PlayAudio("missing.ab", "nothing", 1, true, 8)
  audio():StopAudio(id, 0.5)
  t.eq(audio():IsAudioPlaying(id), false)
end

function tests.music_reports_itself_until_stopped(t)
  audio():PlayMusic("missing.ab", "theme", 0.5, 1)
  t.eq(audio():IsMusicPlaying(), true)
  audio():StopMusic(0)
  t.eq(audio():IsMusicPlaying(), false)
  audio():SetAudioListenerEnable(true)
  audio():SetAudioListenerEnable(false)
end

return tests
