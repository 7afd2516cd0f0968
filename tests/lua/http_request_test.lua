-- VorskClient.HttpRequest: callbacks reach Lua in a later frame.
local H = VorskClient.HttpRequest
local tests = {}

function tests.a_failed_get_calls_only_the_fail_callback(t)
  local got = {}
  H.CreateGetRequest("http://127.0.0.1:1/nothing",
    function() got[#got + 1] = "ok" end,
    function(msg, data) got[#got + 1] = { msg = msg, data = data } end)
  t.eq(#got, 0, "no callback before the request finished")
  return { frames = 500, check = function()
    t.eq(#got, 1, "callbacks")
    t.eq(type(got[1]), "table", "the fail callback ran")
    t.eq(type(got[1].msg), "string")
    t.eq(got[1].data, nil)
  end }
end

function tests.a_get_of_a_file_gives_its_text_and_bytes(t)
  local path = os.tmpname()
  local f = assert(io.open(path, "wb"))
  f:write("line\0\255")
  f:close()
  local got
  H.CreateGetRequest("file://" .. path, function(str, data) got = { str = str, data = data } end, function(msg) got = { msg = msg } end)
  return { frames = 500, check = function()
    os.remove(path)
    t.truthy(got, "a callback ran")
    t.eq(got.msg, nil, "no failure")
    t.eq(got.data, "line\0\255")
    t.eq(got.str, "line\0\239\191\189")
  end }
end

function tests.a_post_form_is_accepted(t)
  local form = Vorsk.Engine.UrlForm()
  form:AddField("k", "v")
  local failed
  H.CreatePostRequest("http://127.0.0.1:1/post", form, function() end, function(msg) failed = msg end)
  return { frames = 500, check = function() t.eq(type(failed), "string") end }
end

function tests.the_routine_form_is_not_started(t)
  local called = false
  local routine = H.CreateGetRequestItor("http://127.0.0.1:1/", function() called = true end, function() called = true end)
  t.truthy(routine ~= nil, "a routine object")
  return { frames = 50, check = function() t.eq(called, false) end }
end

return tests
