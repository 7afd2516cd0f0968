using Vorsk.Lua;

// Platform types that framework members hand to scripts: the rows of SqliteTool.ExecuteQuery are read
// through the data reader's own members (Read, GetString, GetInt32, IsDBNull, FieldCount, Close, ...).
// The members scripts have no values for (chars, decimals, GUIDs, tasks, generic reads, the indexer) stay out.
[assembly: LuaBindType(typeof(System.Data.Common.DbDataReader), BindList.Custom, Exclude = new[] { "DisposeAsync", "GetChar",
    "GetChars", "GetColumnSchemaAsync", "GetDecimal", "GetFieldValue", "GetFieldValueAsync", "GetGuid", "GetSchemaTableAsync", "this[]" })]
[assembly: LuaBindType(typeof(Microsoft.Data.Sqlite.SqliteDataReader), BindList.Custom)]
