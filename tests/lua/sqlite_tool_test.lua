-- VorskClient.SqliteTool with the rows read through the data reader.
local C = VorskClient
local tests = {}

function tests.commands_and_queries_on_a_database_file(t)
  local path = C.AssetConfig.WritableDataPath .. "lua_sqlite_test.vdb"
  local db = C.SqliteTool()
  db:OpenDB("URI=file:" .. path)
  t.eq(db:ExecuteCmd("CREATE TABLE IF NOT EXISTS Items(Name TEXT PRIMARY KEY, Count INTEGER)"), true)
  t.eq(db:ExecuteCmd("DELETE FROM Items"), true)
  t.eq(db:ExecuteCmd("INSERT INTO Items VALUES('apple', 3), ('pear', 5)"), true)
  local reader = db:ExecuteQuery("SELECT Name, Count FROM Items ORDER BY Name")
  local rows = {}
  while reader:Read() do
    rows[#rows + 1] = reader:GetString(0) .. "=" .. reader:GetInt32(1)
  end
  reader:Close()
  t.eq(table.concat(rows, ","), "apple=3,pear=5")
  t.fails("syntax error", function() return db:ExecuteCmd("this is not sql") end)
  db:CloseDB()
end

return tests
