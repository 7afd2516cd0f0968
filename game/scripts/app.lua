-- The sample game's application table: the framework calls these functions by name.
local TestScene = require("scene.test_scene")
local Hud = require("scene.hud")
local UIHud = require("scene.ui_hud")
local Town = require("scene.town")
local ResourceUpdate = require("update.resource_update")
local Online = require("net.online")
local AssetsDemo = require("assets_demo")
local Cutscene = require("scene.cutscene")
local Characters = require("scene.characters")
local Account = require("account")
local BotQuery = require("bot_query")
local VoiceChat = require("voice.voice_chat")
local Screens = require("ui.screens")
local SettingsScreen = require("ui.settings_screen")
local World = require("world.world")
local Maps = require("world.maps")
local Area = require("world.area")

local Time = Vorsk.Engine.Time
local Input = Vorsk.Engine.Input
local KeyCode = Vorsk.Engine.KeyCode

local app = {
  errors = 0,
}

BotQuery.Answer("state", function()
  if app.update ~= nil then return "updating" end
  if app.scene == nil then return "starting" end
  if app.cutscene and app.cutscene.playing then return "cutscene" end
  return "playing"
end)
BotQuery.Answer("account", function() return Account.name end)
BotQuery.Answer("screen", function() return app.screens and app.screens.open or "none" end)
BotQuery.Answer("online", function() return app.online and app.online.state or "starting" end)
BotQuery.Answer("update", function() return ResourceUpdate.result end)
-- How many of the player's own item the bag screen shows (nil while the bag is not open).
BotQuery.Answer("bagScreen", function(item)
  local bag = app.screens and app.screens.open == "bag" and app.screens.screens.bag
  return bag and (bag.carriedCounts[item] or 0) or nil
end)
BotQuery.Answer("setting", function(name) return SettingsScreen.Load()[name] end)
BotQuery.Answer("chatEcho", function() return app.online and app.online.echoed end)
-- The window position of the centre of a widget on the open screen, by a dotted path of child names
-- ("music.grip"), with its width and height.
BotQuery.Answer("uiPos", function(screen, path)
  local open = app.screens and app.screens.open == screen and app.screens.screens[screen]
  if not open then return nil end
  local widget = open.view
  for name in path:gmatch("[^.]+") do
    widget = widget and widget:GetChild(name)
  end
  if widget == nil then return nil end
  local w, h = widget.Width, widget.Height
  local p = widget:LocalToGlobal({ x = w / 2, y = h / 2 })
  local corner = widget:LocalToGlobal({ x = w, y = h })
  local origin = widget:LocalToGlobal({ x = 0, y = 0 })
  return p.x, p.y, corner.x - origin.x, corner.y - origin.y
end)

function app.Start()
  print("sample game: Start")
  BotQuery.Install()
  Account.Login()
  app.update = ResourceUpdate.Start(app.EnterGame)
end

-- After the resource update: the town's map loads (the loading screen stays), then the game is built round it.
function app.EnterGame()
  app.maps = Maps.New(Area.all)
  app.maps:Change(Area.town, app.BuildGame)
end

function app.BuildGame(townRoot)
  app.update = nil
  app.scene = TestScene.Build()
  app.hud = Hud.New(app.scene.cornerCamera)
  app.town = Town.New(app.scene, app.scene.mainCamera)
  app.online = Online.New()
  app.voice = VoiceChat.New(function(text) return app.online:Say(text) end)
  local ChatScreen = require("ui.chat_screen")
  ChatScreen.voice = app.voice
  ChatScreen.say = function(text) return app.online:Say(text) end
  app.online.onChat = function(name, text) return app.voice:OnChat(name, text) or ChatScreen.Receive(name, text) end
  app.uiHud = UIHud.New()
  AssetsDemo.Start(app.scene.root)
  app.cutscene = Cutscene.Start(app.scene.root)
  Characters.Start(app.town)
  require("world.meadow").model = Characters.Model
  app.screens = Screens.New()
  SettingsScreen.Apply(SettingsScreen.Load())
  app.world = World.New(app.scene, app.town, app.online, Characters, app.maps, townRoot)
  require("ui.bag_screen").carried = function()
    local items = {}
    for _, name in ipairs(app.world.bagOrder) do items[#items + 1] = { item = name, count = app.world.bag[name] } end
    return items
  end
end

function app.Update()
  Account.Update()
  if app.update ~= nil then
    -- Done, it goes on showing while the town's map loads.
    if app.maps ~= nil or not app.update:Update(Time.UnscaledDeltaTime) then app.update:Draw() end
    return
  end
  -- The town's map is loading.
  if app.scene == nil then return end
  -- R reloads the game: scripts, Lua state and all (the client's restart).
  if not Screens.Typing() and Input.GetKeyDown(KeyCode.R) then VorskClient.AppDelegate.GetInstance():Restart() end
  app.screens:Update(Time.UnscaledDeltaTime, Account.name ~= nil)
  TestScene.Animate(app.scene, Time.DeltaTime)
  app.cutscene:Update()
  if not app.cutscene.playing then
    -- While a screen is open the keys and drags are the screen's, not the walk's and the camera's.
    if not Screens.IsOpen() then app.town:Update(Time.DeltaTime) end
    app.world:Update(Time.DeltaTime)
  end
  app.hud:ShowCorner(app.world.area.name == "town")
  app.hud:Draw(Time.UnscaledDeltaTime)
  app.town:Draw()
  app.online:Update(Time.UnscaledDeltaTime)
  app.online:Draw()
  app.voice:Update(Time.UnscaledDeltaTime, Screens.Typing())
  app.voice:Draw()
  app.world:Draw()
  app.uiHud:Update(app.hud.fps, app.online.status or app.online.state)
  AssetsDemo.Update()
  Characters.Update(Time.DeltaTime)
  app.cutscene:Draw()
end

-- Commands of the cut-scene's script track.
function app.OnTimelineCommand(param)
  if app.cutscene then app.cutscene:OnCommand(param) end
end

-- Answers of the platform SDK, one per frame.
function app.OnSDKEvent(ev, param)
  Account.OnSDKEvent(ev, param)
end

-- Completions of asset cache requests made without a callback of their own.
function app.OnAssetLoaded(id, ok)
  if app.maps ~= nil and app.maps:OnAssetLoaded(id, ok) then return end
  if app.update ~= nil then app.update:OnAssetLoaded(id, ok) end
  if app.uiHud ~= nil then app.uiHud:OnAssetLoaded(id, ok) end
  if app.screens ~= nil then app.screens:OnAssetLoaded(id, ok) end
  if app.cutscene and app.cutscene:OnAssetLoaded(id, ok) then return end
  AssetsDemo.OnAssetLoaded(id, ok)
  Characters.OnAssetLoaded(id, ok)
end

function app.OnPause(paused)
  print("sample game: paused " .. tostring(paused))
  if app.online then app.online:OnPause(paused) end
end

function app.OnFocus(hasFocus)
end

function app.OnQuit()
  print("sample game: quit after " .. Time.FrameCount .. " frames")
end

function app.OnLowMemory()
  collectgarbage()
end

-- Errors have been logged with their traceback already; the game only counts them.
function __G__TRACKBACK__(msg)
  app.errors = app.errors + 1
end

return app
