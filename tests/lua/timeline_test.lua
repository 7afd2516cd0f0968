-- PlayableDirector, TimelineAsset and TimelineController used the way a game's cut-scene scripts use them.
local E = Vorsk.Engine
local C = VorskClient
local tests = {}

function tests.a_director_plays_pauses_and_stops_a_timeline(t)
  local obj = E.SceneObject("lua cut-scene")
  local director = obj:AddComponent(E.PlayableDirector)
  local timeline = E.TimelineAsset()
  timeline.FixedDuration = 4
  t.near(timeline.Duration, 4)
  director.WrapMode = E.DirectorWrapMode.Hold
  director:Play(timeline)
  t.eq(director.State, E.PlayState.Playing)
  t.near(director.Duration, 4)
  director:Pause()
  t.eq(director.State, E.PlayState.Paused)
  director:Resume()
  director.Time = 2.5
  director:Evaluate()
  t.near(director.Time, 2.5)
  director:Stop()
  t.eq(director.State, E.PlayState.Stopped)
  t.near(director.Time, 0)
end

function tests.the_controller_plays_a_timeline_and_tells_when_it_ends(t)
  local obj = E.SceneObject("lua cut-scene root")
  local controller = obj:AddComponent(C.TimelineController)
  t.eq(#controller:GetNeedReplaceTrackNames(), 0)
  local timeline = E.TimelineAsset()
  timeline.FixedDuration = 10
  local ended = 0
  t.eq(controller:PlayTimeline(timeline, function() ended = ended + 1 end), true)
  controller:StopTimeline()
  controller:StopTimeline()
  t.eq(ended, 1)
  t.eq(controller:PlayTimeline(nil), false)
end

return tests
