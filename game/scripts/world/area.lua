-- The game's two maps: the town round the test scene (map 1) and the meadow with the slimes (map 2), each the
-- scene of its own bundle (see world.maps) with its root object named here. The server counts 40 map units a
-- metre, with each map's centre at (2000, 2000) where the area's origin is.
local Area = {}

local UNITS_PER_METRE = 40
local CENTRE = 2000

Area.town = { name = "town", mapId = 1, x = 0, z = 0, half = 4.4, title = "The town",
  bundle = "town.ab", scene = "town", rootName = "Town Map" }
Area.meadow = { name = "meadow", mapId = 2, x = 60, z = 0, half = 14, title = "The meadow",
  bundle = "meadow.ab", scene = "meadow", rootName = "Meadow Map" }
Area.all = { Area.town, Area.meadow }

function Area.ById(mapId)
  if mapId == Area.meadow.mapId then return Area.meadow end
  return Area.town
end

-- Scene x, z to the server's map units.
function Area.ToUnits(area, x, z)
  return math.floor(CENTRE + (x - area.x) * UNITS_PER_METRE + 0.5), math.floor(CENTRE + (z - area.z) * UNITS_PER_METRE + 0.5)
end

-- The server's map units to scene x, z.
function Area.ToScene(area, ux, uy)
  return area.x + (ux - CENTRE) / UNITS_PER_METRE, area.z + (uy - CENTRE) / UNITS_PER_METRE
end

function Area.Clamp(area, x, z)
  local h = area.half
  return math.max(area.x - h, math.min(area.x + h, x)), math.max(area.z - h, math.min(area.z + h, z))
end

function Area.Contains(area, x, z)
  return math.abs(x - area.x) <= area.half + 1 and math.abs(z - area.z) <= area.half + 1
end

return Area
