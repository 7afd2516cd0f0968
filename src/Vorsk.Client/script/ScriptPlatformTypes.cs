using Vorsk.Lua;

// Platform types that framework members hand to scripts: the rows of SqliteTool.ExecuteQuery are read
// through the data reader's own members (Read, GetString, GetInt32, IsDBNull, FieldCount, Close, ...).
[assembly: LuaBindType(typeof(System.Data.Common.DbDataReader), BindList.Custom)]
[assembly: LuaBindType(typeof(Microsoft.Data.Sqlite.SqliteDataReader), BindList.Custom)]
