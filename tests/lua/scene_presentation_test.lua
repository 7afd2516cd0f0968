-- MaterialManager, MaterialController, ShaderInfo, ShaderDesc and the renderer and camera methods of the scene
-- classes (SetLightmapInfo, StartImageEffect, StopImageEffect, StartWaveEffect, StopWaveEffect, EnableDepthTexMode).
local E = Vorsk.Engine
local C = VorskClient
local tests = {}

local function cube(name)
  local obj = E.SceneObject(name)
  obj:AddComponent(E.MeshFilter).Mesh = E.MeshBuilder.Cube(1)
  local renderer = obj:AddComponent(E.MeshRenderer)
  renderer.SharedMaterial = E.Material(E.Shader.Find("Vorsk/Unlit"))
  return obj, renderer
end

function tests.material_manager_answers_for_names_it_does_not_know(t)
  local manager = C.MaterialManager.GetInstance()
  t.eq(manager:GetMaterialType("lua_unknown"), -1, "type")
  local copy, kind = manager:CreateMaterial("lua_unknown", nil)
  t.eq(copy, nil, "copy")
  t.eq(kind, 0, "kind")
  t.eq(manager:CreateMaterialWithMainTex("lua_unknown", nil), nil, "copy with texture")
  t.eq(manager:GetMaterialShader("lua_unknown"), nil, "shader")
  t.eq(manager:GetExchangeShader("Vorsk/Lit"), nil, "exchange")
  t.eq(C.MaterialManager.MainTexKey, E.Shader.PropertyToID("_MainTex"), "main texture id")
end

function tests.material_controller_sets_per_renderer_values(t)
  local obj, renderer = cube("lua_model")
  local controller = obj:AddComponent(MaterialController)
  local glow = E.Shader.PropertyToID("_Glow")
  local tint = E.Shader.PropertyToID("_Color")
  controller:SetPropertyFloat(glow, 2)
  controller:SetPropertyColor(tint, 1, 0, 0, 1)
  controller:SetPropertyVector(E.Shader.PropertyToID("_Wind"), 1, 2, 3, 4)
  local block = E.MaterialPropertyBlock()
  renderer:GetPropertyBlock(block)
  t.eq(block:GetFloat(glow), 2, "float")
  local c = block:GetColor(tint)
  t.eq(c.r + c.g + c.b + c.a, 2, "colour")
  t.eq(renderer.SharedMaterial.Color.g, 1, "the shared material keeps its colour")

  controller:AddMaterial("lua_unknown")
  t.eq(renderer.MaterialCount, 1, "an unknown material adds nothing")
  controller:SetMaterialFloat("default", glow, 3)
  t.eq(renderer.SharedMaterial.Name, "default", "the first own material is renamed")
  t.eq(renderer.SharedMaterial:GetFloat(glow), 3, "per-material float")
  controller:ClearAllMaterials()
  controller:ExchangeShader()
  t.eq(renderer.MaterialCount, 1, "no exchange registered")
end

function tests.scene_lighting_values_reach_the_shaders(t)
  local obj = E.SceneObject("lua_lighting")
  local info = obj:AddComponent(ShaderInfo)
  info:RefreshLight()
  t.near(E.Shader.GetGlobalFloat("_ShadowFactor"), 0.8, 1e-6, "shadow factor")
  local found, x, y, z, w = info:GetShaderVector("_GlobalObjBackLightColor")
  t.eq(found, true, "found")
  t.near(x + y + z, 2.1, 1e-5, "colour")
  t.eq(w, 0, "w")
  local missing, mx = info:GetShaderVector("_Nothing")
  t.eq(missing, false, "missing")
  t.eq(mx, 0, "missing x")
end

function tests.renderers_take_a_light_map_placement(t)
  local _, renderer = cube("lua_built")
  renderer:SetLightmapInfo(2, 0.5, 0.25, 0.125, 0.75)
  t.eq(renderer.LightmapIndex, 2, "index")
  local so = renderer.LightmapScaleOffset
  t.eq(so.x + so.y + so.z + so.w, 1.625, "scale and offset")
end

function tests.cameras_switch_effects_and_depth_textures(t)
  local obj = E.SceneObject("lua_camera")
  local camera = obj:AddComponent(E.Camera)
  camera:StartImageEffect("lua_unknown", 1, 2, 1)
  camera:StartWaveEffect()
  camera:StartWaveEffect("lua_unknown")
  camera:EnableDepthTexMode(true)
  t.eq(camera.DepthTextureMode, E.DepthTextureMode.Depth, "depth mode")
  return {
    frames = 2,
    check = function()
      t.truthy(camera.DepthTexture ~= nil, "a depth texture was rendered")
      camera:StopImageEffect()
      camera:StopWaveEffect()
      camera:EnableDepthTexMode(false)
      t.eq(camera.DepthTextureMode, E.DepthTextureMode.None, "no depth")
    end,
  }
end

return tests
