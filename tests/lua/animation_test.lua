-- Animators, particle systems, model and effect descriptors and controllers, and the transform animation helpers,
-- used the way a game's scripts use them.
local E = Vorsk.Engine
local tests = {}

function tests.state_hashes_are_stable_numbers(t)
  t.eq(E.Animator.StringToHash("123456789"), -873187034, "crc-32 check value as a signed integer")
  t.eq(E.Animator.StringToHash("run"), E.Animator.StringToHash("run"))
end

function tests.an_animator_without_controller_ignores_plays(t)
  local obj = E.SceneObject("lua animated")
  local animator = obj:AddComponent(E.Animator)
  animator:Play("run")
  animator:CrossFadeInFixedTime(E.Animator.StringToHash("run"), 0.2)
  t.eq(animator.LayerCount, 0)
  t.eq(animator:IsInTransition(0), false)
  animator.Speed = 2
  t.near(animator.Speed, 2)
  animator.CullingMode = E.AnimatorCullingMode.CullCompletely
  t.eq(animator.CullingMode, E.AnimatorCullingMode.CullCompletely)
end

function tests.transform_helpers_drive_the_animator(t)
  local obj = E.SceneObject("lua hero")
  local tr = obj.Transform
  t.eq(tr:IsAnimationEnd(), false, "no animator")
  tr:PlayAnimation(E.Animator.StringToHash("idle"), 1, 0.2)
  local animator = obj:AddComponent(E.Animator)
  tr:SetAnimSpeed(0.5)
  t.near(animator.Speed, 0.5)
  tr:SetAlwaysAnimate(false)
  t.eq(animator.CullingMode, E.AnimatorCullingMode.CullCompletely)
  tr:SetAlwaysAnimate(true)
  t.eq(animator.CullingMode, E.AnimatorCullingMode.AlwaysAnimate)
  tr:PlayAnimation(E.Animator.StringToHash("idle"), 1.5, -1)
  t.near(animator.Speed, 1.5)
end

function tests.particle_systems_play_pause_stop_and_simulate(t)
  local obj = E.SceneObject("lua sparks")
  local ps = obj:AddComponent(E.ParticleSystem)
  ps.RateOverTime = 100
  ps.Seed = 5
  ps:Simulate(0.5)
  t.truthy(ps.IsPaused, "simulate leaves it paused")
  local count = ps.ParticleCount
  t.truthy(count > 30, "particles made: " .. count)
  ps:Play()
  t.truthy(ps.IsPlaying and ps.IsEmitting)
  ps:Stop()
  t.eq(ps.IsEmitting, false)
  ps:Clear()
  t.eq(ps.ParticleCount, 0)
  ps:Restart()
  t.truthy(ps.IsPlaying)
end

function tests.controllers_switch_renderers_and_effects(t)
  local obj = E.SceneObject("lua effect")
  local ps = obj:AddComponent(E.ParticleSystem)
  local fx = obj:AddComponent(ParticleController)
  fx:PauseParitcle()
  fx:StopParitcle()
  fx:PlayParitcle()
  fx:ReplayParitcle()
  fx:SetEnable(false)
  t.eq(fx.mEnable, false)
  local model = obj:AddComponent(ModelController)
  model:PlayAnim("idle", E.Animator.StringToHash("idle"), 1, 0.2)
  model:SetEnable(false)
  t.eq(model.mEnable, false)
end

function tests.descriptors_without_templates_make_nothing(t)
  local desc = ModelTemplateDesc()
  local obj, tr = desc:CreateObj()
  t.eq(obj, nil)
  t.eq(tr, nil)
  local fx = ParticleTemplateDesc()
  t.eq(fx:IsLoop(), false)
  t.eq(fx:GetLifeTime(), 0)
  t.eq(fx:GetTemplate(), nil)
  t.eq(VorskClient.AssetManager.GetInstance():GetModelTemplateDesc("nothing.ab", "hero_desc"), nil)
  t.eq(VorskClient.AssetManager.GetInstance():GetParticleTemplateDesc("nothing.ab", "burst"), nil)
end

return tests
