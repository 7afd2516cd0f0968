-- GameTool's navigation functions, the transform link helpers and the navigation components, used the way a
-- game's scripts use them. The town stands far from the other modules' objects, at x, z around 1000.
local E = Vorsk.Engine
local C = VorskClient
local tests = {}

local function box(cx, cy, cz, sx, sy, sz)
  local obj = E.SceneObject("lua nav box")
  obj:SetPosition(cx, cy, cz)
  obj:AddComponent(E.BoxCollider).Size = { x = sx, y = sy, z = sz }
  return obj
end

local function town()
  if E.SceneObject.Find("_NavBuilder") then return end
  box(1000, -0.5, 1000, 40, 1, 40)
  box(1000, 1.5, 995, 2, 3, 30) -- a wall across x = 999..1001 for z from 980 to 1010
  local builder = E.SceneObject("_NavBuilder")
  builder:SetPosition(1000, 0, 1000)
  builder:AddComponent(E.LocalNavMeshBuilder).Size = { x = 40, y = 10, z = 40 }
end

function tests.a_without_a_builder_BuildNavMesh_is_false(t)
  t.eq(C.GameTool.BuildNavMesh(), false)
  t.eq(C.GameTool.BuildNavMesh(true), false)
  local ok, x, y, z = C.GameTool.NavMeshSamplePosition(1000, 0, 1000, 2)
  t.eq(ok, false)
  t.eq(x + y + z, 0)
end

function tests.b_the_builder_builds_and_paths_go_around_the_wall(t)
  town()
  t.eq(C.GameTool.BuildNavMesh(), true)
  t.fails("No matched override function to call", C.GameTool.CalculatePath, 990, 990, 1010)
  t.fails("No matched override function to call", function() return C.GameTool.CalculatePath(990, 990, 1010, 990, 0) end)
  local found, corners = C.GameTool.CalculatePath(990, 990, 1010, 990)
  t.eq(found, true)
  t.truthy(#corners >= 3, "the path turns round the wall, corners: " .. #corners)
  t.near(corners[1].x, 990, 1e-3, "first corner x")
  t.near(corners[#corners].z, 990, 1e-3, "last corner z")
  local passed = false
  for _, c in ipairs(corners) do
    if c.z > 1010 then passed = true end
  end
  t.truthy(passed, "a corner beyond the end of the wall")
  t.eq(C.GameTool.CalculatePath(990, 990, 5000, 5000), false)
end

function tests.c_samples_ray_casts_and_edges(t)
  town()
  local ok, x, y, z = C.GameTool.NavMeshSamplePosition(990.5, 1, 990.5, 2)
  t.eq(ok, true)
  t.near(x, 990.5, 1e-3)
  t.near(y, 0, 0.2)
  t.eq((C.GameTool.NavMeshSamplePosition(5000, 0, 5000, 2)), false)
  local hit, hx, hz, dist, mask = C.GameTool.NavMeshRaycastPath(990, 0, 990, 1010, 0, 990)
  t.eq(hit, true)
  t.truthy(hx > 997 and hx < 999, "stopped before the wall at " .. hx)
  t.near(hz, 990, 1e-3)
  t.near(dist, hx - 990, 1e-3)
  t.eq(mask, 1)
  local edge, ex, ez, edist, nx, nz = C.GameTool.NavMeshFindClosestEdge(997, 0, 990)
  t.eq(edge, true)
  t.truthy(ex > 997 and ex < 999, "the wall's edge at " .. ex)
  t.near(nx, -1, 1e-3)
  t.truthy(edist < 2, "edge distance " .. edist)
end

function tests.d_links_made_on_transforms(t)
  town()
  local door = E.SceneObject("lua nav door")
  door:SetPosition(995, 0, 985)
  local tr = door.Transform
  local to = tr:AddOffMeshLink1(1005, 985)
  t.eq(to.SceneObject.Name, "_link_to")
  local again = tr:AddOffMeshLink1(1005, 986)
  t.eq(tr.ChildCount, 1, "one end child")
  local _, _, z = again:GetGlobalPosition()
  t.near(z, 986)
  local link = door:GetComponent(E.OffMeshLink)
  t.eq(link.Area, 2)
  local jump = E.SceneObject("lua nav jump")
  jump:SetPosition(995, 2, 1000)
  jump.Transform:AddOffMeshLink(1005, 0, 1000)
  local one = jump:GetComponent(E.NavMeshLink)
  t.eq(one.Bidirectional, false)
  t.near(one.StartPoint.y, -2)
  jump.Transform:RemoveOffMeshLink()
  t.eq(one.IsRegistered, false)
end

function tests.e_an_agent_walks_to_its_destination(t)
  town()
  local obj = E.SceneObject("lua nav agent")
  obj:SetPosition(992, 0, 1015)
  local agent = obj:AddComponent(E.NavMeshAgent)
  agent.Speed = 6
  agent.Acceleration = 1000
  agent.Destination = { x = 996, y = 0, z = 1015 }
  t.truthy(agent.RemainingDistance > 3, "a path to walk")
  return {
    frames = 120,
    check = function()
      -- The player runs its frames as fast as it can: the agent is on its way, how far depends on the machine.
      local x, _, z = obj.Transform:GetGlobalPosition()
      t.truthy(x > 992.2 and x <= 996.3, "agent x " .. x)
      t.near(z, 1015, 0.3, "agent z")
    end,
  }
end

function tests.f_an_agent_calls_its_arrived_handler_once(t)
  town()
  local obj = E.SceneObject("lua nav arriving agent")
  obj:SetPosition(992, 0, 1018)
  local agent = obj:AddComponent(E.NavMeshAgent)
  agent.Speed = 6
  agent.Acceleration = 1000
  -- Within its stopping distance from the first step: the agent arrives whatever the frame times.
  agent.StoppingDistance = 0.5
  local calls = 0
  agent.ArrivedHandler = function() calls = calls + 1 end
  agent.Destination = { x = 992.3, y = 0, z = 1018 }
  return {
    frames = 60,
    check = function() t.eq(calls, 1, "arrived calls") end,
  }
end

function tests.g_the_builder_settings_shape_the_next_build(t)
  town()
  local builder = E.SceneObject.Find("_NavBuilder"):GetComponent(E.LocalNavMeshBuilder)
  t.near(builder.AgentRadius, 0.5)
  t.near(builder.StepHeight, 0.4)
  builder.AgentRadius = 1.5
  builder.MaxSlope = 30
  builder.AgentHeight = 1.8
  t.near(builder.AgentRadius, 1.5)
  t.near(builder.MaxSlope, 30)
  t.near(builder.AgentHeight, 1.8)
  t.eq(C.GameTool.BuildNavMesh(), true)
  -- The wall's side is x = 999: the mesh now keeps 1.5 m from it.
  local ok, x = C.GameTool.NavMeshSamplePosition(998.5, 0, 990, 3)
  t.eq(ok, true)
  t.truthy(x <= 997.6, "sampled x " .. x)
  builder.AgentRadius = 0.5
  builder.MaxSlope = 45
  builder.AgentHeight = 2
  t.eq(C.GameTool.BuildNavMesh(), true)
end

function tests.h_the_debug_view_shows_the_mesh_on_its_key_or_when_asked(t)
  town()
  local view = E.SceneObject.Find(E.NavMeshDebugView.DefaultObjectName):GetComponent(E.NavMeshDebugView)
  t.eq(view.Visible, false)
  t.eq(view.Key, E.KeyCode.F8)
  view.Visible = true
  local walkable = E.NavMeshDebugView.AreaColor(0)
  t.truthy(walkable.a > 0 and walkable.a < 1, "a see-through tint")
  return {
    frames = 2,
    check = function()
      t.truthy(view.SceneObject.Transform.ChildCount > 1, "tiles and agents drawn: " .. view.SceneObject.Transform.ChildCount)
      view.Visible = false
    end,
  }
end

return tests
