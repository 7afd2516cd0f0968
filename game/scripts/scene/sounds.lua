-- The sample's sounds (Assets/Resources/sounds, written by `vorsk sound`): the town's music and the intro's, one
-- cross-fading into the other, a click on selecting an NPC and a chime heard from where that NPC stands.
local C = VorskClient

local Sounds = {}

local BUNDLE = "sounds.ab"
local MUSIC_VOLUME, FADE = 0.6, 1.5
local MASK_SOUND = 1
local current
local musicScale = 1
Sounds.MASK_SOUND = MASK_SOUND

local function audio() return C.AudioManager.GetInstance() end

-- Plays a looping track, cross-fading from the one playing; asking for the track already playing does nothing.
local function music(name, fade)
  if current == name then return end
  current = name
  audio():PlayMusic(BUNDLE, name, MUSIC_VOLUME * musicScale, fade)
end

-- The settings' music volume, 0..1, over the tracks' own level.
function Sounds.SetMusicScale(scale)
  musicScale = scale
  if current ~= nil then audio():SetMusicVolume(MUSIC_VOLUME * scale) end
end

function Sounds.TownMusic() music("town_theme", current and FADE or 0) end
function Sounds.IntroMusic() music("intro_theme", FADE) end

function Sounds.Click() return audio():PlayAudio(BUNDLE, "click", 0.8, false, MASK_SOUND) end

-- A 3D sound at (x, y, z): full volume within 2 m, silent beyond 25 m.
function Sounds.Chime(x, y, z) return audio():PlayAudio3D(BUNDLE, "chime", 1, false, MASK_SOUND, x, y, z, 2, 25) end

return Sounds
