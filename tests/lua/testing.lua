-- Checks for the Lua tests: each raises an error with a readable message when it does not hold.
local T = {}

local function show(v)
  if type(v) == "string" then return string.format("%q", v) end
  return tostring(v)
end

function T.eq(actual, expected, what)
  if actual ~= expected then
    error((what or "value") .. ": expected " .. show(expected) .. ", got " .. show(actual), 2)
  end
end

function T.near(actual, expected, tolerance, what)
  if type(actual) ~= "number" or math.abs(actual - expected) > (tolerance or 1e-4) then
    error((what or "value") .. ": expected about " .. show(expected) .. ", got " .. show(actual), 2)
  end
end

function T.truthy(value, what)
  if not value then error((what or "condition") .. " does not hold", 2) end
end

-- Calls fn and expects it to raise an error containing `fragment`.
function T.fails(fragment, fn, ...)
  local ok, err = pcall(fn, ...)
  if ok then error("expected an error containing " .. show(fragment), 2) end
  if not string.find(tostring(err), fragment, 1, true) then
    error("expected an error containing " .. show(fragment) .. ", got " .. show(err), 2)
  end
end

return T
