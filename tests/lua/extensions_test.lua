-- QuaternionExtensions, EngineObjectExtension, EngineShaderExtension and GraphicsExtension.
local E = Vorsk.Engine
local Q = System.Numerics.Quaternion
local tests = {}

function tests.from_to_rotation(t)
  local x, y, z = Q.FromToRotation(0, 0, 1, 1, 0, 0)
  t.near(x, 0, 1e-3, "x")
  t.near(y, 90, 1e-3, "y")
  t.near(z, 0, 1e-3, "z")
  local a, b, c = Q.FromToRotation(1, 0, 0, 1, 0, 0)
  t.near(a + b + c, 0, 1e-3, "no rotation")
  t.fails("No matched override function to call", Q.FromToRotation, 1, 2, 3)
end

function tests.destroy_a_transform_takes_its_scene_object(t)
  local obj = E.SceneObject("doomed")
  local kept = E.SceneObject("kept for a while")
  E.EngineObject.Destroy(obj.Transform)
  kept:Destroy(60)
  return {
    frames = 2,
    check = function()
      t.eq(obj.IsAlive, false, "destroyed")
      t.eq(kept.IsAlive, true, "delayed")
    end,
  }
end

function tests.global_shader_vectors(t)
  E.Shader.SetGlobalVector(nil, "_LuaTestVector", 0.5, 1, 1.5, 2)
  local x, y, z, w = E.Shader.GetGlobalVector("_LuaTestVector")
  t.eq(x + y + z + w, 5)
  t.fails("No matched override function to call", E.Shader.SetGlobalVector, nil, "_LuaTestVector", 1, 2, 3)
end

function tests.screen_drawing_with_numbers(t)
  E.Graphics.DrawRect(1, 2, 3, 4, { r = 1, g = 0, b = 0 })
  E.Graphics.DrawText("text", 5, 6, 20, { r = 1, g = 1, b = 1, a = 0.5 })
  t.fails("No matched override function to call", E.Graphics.DrawRect, 1, 2, 3)
  t.fails("number expected", E.Graphics.DrawText, "x", "y", 6, 20, {})
end

return tests
