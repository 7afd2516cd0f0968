-- VorskClient.JsonConverter.ParseJsonToLua
local P = VorskClient.JsonConverter.ParseJsonToLua
local tests = {}

function tests.objects_and_arrays(t)
  local v = P('{"name":"vorsk","list":[1,2.5,"x",true,{"deep":[null,7]}]}')
  t.eq(v.name, "vorsk")
  t.eq(#v.list, 5)
  t.eq(math.type(v.list[1]), "integer")
  t.eq(math.type(v.list[2]), "float")
  t.eq(v.list[3], "x")
  t.eq(v.list[4], true)
  t.eq(v.list[5].deep[1], nil)
  t.eq(v.list[5].deep[2], 7)
end

function tests.nulls_are_absent_and_later_elements_keep_their_place(t)
  local v = P("[1,null,3]")
  t.eq(v[1], 1)
  t.eq(v[2], nil)
  t.eq(v[3], 3)
  local o = P('{"a":null,"b":1}')
  t.eq(next(o), "b")
end

function tests.large_integers_stay_integers(t)
  local v = P('{"n":9007199254740993,"m":-2147483649}')
  t.eq(math.type(v.n), "integer")
  t.eq(v.n, 9007199254740993)
  t.eq(v.m, -2147483649)
end

function tests.bad_json_gives_nothing(t)
  t.eq(select("#", P("{oops")), 0)
  t.eq(select("#", P("[1,2")), 0)
  t.eq(select("#", P("")), 0)
end

function tests.a_non_string_is_a_script_error(t)
  t.fails("string expected", P, 12)
end

return tests
