-- Loads a text asset through the asset cache and shows it. "texts.ab"/"greeting" is the file
-- Assets/Resources/texts/greeting.txt while resources are raw, and the entry greeting.txt of the bundle texts.ab
-- once the game is built. The cache calls OnAssetLoaded with the request id LoadAsset returned.
local E = Vorsk.Engine
local C = VorskClient
local app = { line = "loading..." }

function app.Start()
  local camera = E.SceneObject("Camera"):AddComponent(E.Camera)
  camera.BackgroundColor = { r = 0.12, g = 0.12, b = 0.16, a = 1 }
  -- Keep the asset loaded for 5 s after its release, in case it is asked for again.
  app.id = C.AssetCacheManager.GetInstance():LoadAsset("texts.ab", "greeting", 5)
  print("cached_asset: loading texts.ab/greeting, request " .. app.id)
end

function app.OnAssetLoaded(id, ok)
  if id ~= app.id then return end
  local asset = ok and C.AssetManager.GetInstance():GetAssetObj("texts.ab", "greeting") or nil
  if asset == nil then
    E.Log.Error("cached_asset: texts.ab/greeting did not load")
    return
  end
  app.line = asset.Text:gsub("%s+$", "")
  print("cached_asset: loaded: " .. app.line)
  C.AssetCacheManager.GetInstance():Unload(id) -- the line is a Lua copy; the asset may go
end

function app.Update()
  E.Graphics.DrawText(app.line, 20, 20, 24, { r = 1, g = 1, b = 1, a = 1 })
end

function app.OnQuit() end
function app.OnPause() end
function app.OnFocus() end

return app
