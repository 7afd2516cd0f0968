/*
 * Holds the Lua chunk that prepares a state for bound classes, and the chunk returns the table H
 * of helpers for the C# side to call later. While it runs, it also replaces the global print and
 * puts the given searcher second in package.searchers, after Lua's preload searcher. The direct
 * argument selects how failures travel. When it is false, bound functions return a success flag
 * first, and Lua code here turns a false flag into an error. When it is true, values come back
 * without a flag, so newclass uses newclassDirect and the searcher is inserted as it is.
 */
namespace Vorsk.Lua;

/// <summary>The Lua half of the layer, run once per state. It receives the layer's C functions and returns
/// the helpers the C# side keeps in the registry.</summary>
internal static class LuaBootstrap
{
    /// <summary>
    /// The six arguments are read by position, so their order must match the caller's. H.wrap
    /// compiles one factory per pair of counts: key "2:0" gives function(a1, a2), which calls f and
    /// raises r1 at level 2, blaming the script's line. r1 is declared even for zero results
    /// because a failure's message arrives there. newclass must run before setctor, which writes
    /// __call into the metatable newclass gave the class table. inherit chains the lookup tables,
    /// so methods[k] or getters[k] reaches the base class's entries. In direct mode the returned
    /// meta still lacks __index and __newindex.
    /// </summary>
    public const string Source = """
local report, write, searcher, objectGc, objectToString, direct = ...
local traceback, tostring, type, error, select, getinfo = debug.traceback, tostring, type, error, select, debug.getinfo
local concat, setmetatable, getmetatable, rawget, rawset, load = table.concat, setmetatable, getmetatable, rawget, rawset, load
local H = {}

-- The message handler of every protected call made from C#.
H.reporter = function(msg)
  if type(msg) ~= "string" then msg = tostring(msg) end
  local text = traceback(msg, 2)
  report(text)
  return text
end
H.traceback = traceback

print = function(...)
  local n = select("#", ...)
  if n == 1 then write(tostring((...))) return end
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  write(concat(parts, "\t"))
end

if direct then
  table.insert(package.searchers, 2, searcher)
else
  table.insert(package.searchers, 2, function(name)
    local ok, a, b = searcher(name)
    if not ok then error(a, 2) end
    return a, b
  end)
end

-- Where a bound function called directly (without a wrapper) was called from, for its error message: called by
-- that function, so level 2 is the function and 3 its caller; the layer's own functions in between are skipped.
H.where = function()
  local level = 3
  while true do
    local info = getinfo(level, "Sl")
    if info == nil then return "" end
    if info.source ~= "=[vorsk]" and info.source ~= "=[bind]" then
      if info.currentline > 0 then return info.short_src .. ":" .. info.currentline .. ": " end
      return ""
    end
    level = level + 1
  end
end

H.objects = setmetatable({}, { __mode = "v" })

-- Wrappers that turn a bound C function's success flag into a script error. Property accessors need
-- none: the __index and __newindex functions below check the flag themselves.
local factories = {}
H.wrap = function(f, nargs, nres)
  local key = nargs .. ":" .. nres
  local factory = factories[key]
  if factory == nil then
    local src
    if nargs < 0 or nres < 0 then
      src = "local f, error = ... local function check(ok, ...) if ok then return ... end error((...), 2) end "
        .. "return function(...) return check(f(...)) end"
    else
      local a, r = {}, {}
      for i = 1, nargs do a[i] = "a" .. i end
      for i = 1, (nres > 0 and nres or 1) do r[i] = "r" .. i end
      local args = concat(a, ", ")
      local rets = nres > 0 and concat(r, ", ") or ""
      src = "local f, error = ... return function(" .. args .. ") local ok, " .. concat(r, ", ") .. " = f(" .. args
        .. ") if not ok then error(r1, 2) end return " .. rets .. " end"
    end
    factory = load(src, "=[bind]", "t")
    factories[key] = factory
  end
  return factory(f, error)
end

-- Called directly, accessors raise their own errors; behind wrappers they return a success flag first.
local function newclassDirect(ct, name, typeid)
  local methods, getters, setters, sgetters, ssetters = {}, {}, {}, {}, {}
  local meta = {
    __name = name,
    __gc = objectGc,
    __tostring = objectToString,
    -- __index is native code (methods[k], else getters[k](self)) and __newindex C#'s (the setter found in
    -- setters), both set once the tables exist.
  }
  rawset(ct, "__typeid", typeid)
  rawset(ct, "__name", name)
  setmetatable(ct, {
    __index = function(t, k)
      local g = sgetters[k]
      if g ~= nil then return g() end
      return methods[k]
    end,
    __newindex = function(t, k, v)
      local s = ssetters[k]
      if s ~= nil then
        s(v)
        return
      end
      if sgetters[k] ~= nil then
        error("cannot set '" .. tostring(k) .. "' on " .. name .. ": the property has no setter", 2)
      end
      rawset(t, k, v)
    end,
  })
  return methods, getters, setters, sgetters, ssetters, meta
end

H.newclass = function(ct, name, typeid)
  if direct then return newclassDirect(ct, name, typeid) end
  local methods, getters, setters, sgetters, ssetters = {}, {}, {}, {}, {}
  local meta = {
    __name = name,
    __gc = objectGc,
    __tostring = objectToString,
    __index = function(self, k)
      local m = methods[k]
      if m ~= nil then return m end
      local g = getters[k]
      if g ~= nil then
        local ok, value = g(self)
        if not ok then error(value, 2) end
        return value
      end
      return nil
    end,
    __newindex = function(self, k, v)
      local s = setters[k]
      if s ~= nil then
        local ok, e = s(self, v)
        if not ok then error(e, 2) end
        return
      end
      error("cannot set '" .. tostring(k) .. "' on " .. name .. ": no such property or it has no setter", 2)
    end,
  }
  rawset(ct, "__typeid", typeid)
  rawset(ct, "__name", name)
  setmetatable(ct, {
    __index = function(t, k)
      local g = sgetters[k]
      if g ~= nil then
        local ok, value = g()
        if not ok then error(value, 2) end
        return value
      end
      return methods[k]
    end,
    __newindex = function(t, k, v)
      local s = ssetters[k]
      if s ~= nil then
        local ok, e = s(v)
        if not ok then error(e, 2) end
        return
      end
      if sgetters[k] ~= nil then
        error("cannot set '" .. tostring(k) .. "' on " .. name .. ": the property has no setter", 2)
      end
      rawset(t, k, v)
    end,
  })
  return methods, getters, setters, sgetters, ssetters, meta
end

H.inherit = function(methods, getters, setters, bmethods, bgetters, bsetters)
  setmetatable(methods, { __index = bmethods })
  setmetatable(getters, { __index = bgetters })
  setmetatable(setters, { __index = bsetters })
end

H.setctor = function(ct, ctor)
  getmetatable(ct).__call = ctor
end

return H
""";
}
