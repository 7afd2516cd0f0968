using System.Text.Json;
using Vorsk.Lua;

namespace VorskClient;

// The script-facing half: JSON text straight into Lua values, read from the Lua string without copying.
[LuaBind(BindList.Custom)]
public static partial class JsonConverter
{
    /// <summary>
    /// Lua: <c>VorskClient.JsonConverter.ParseJsonToLua(text)</c>. Objects become tables keyed by member name,
    /// arrays tables keyed 1, 2, 3…, integers (32 or 64 bit) integers, other numbers floats; null members and
    /// elements are left out (later elements keep their positions). Text that is not JSON gives nothing back
    /// (never a script error); an argument that is not a string is a script error.
    /// </summary>
    [LuaRaw]
    public static int ParseJsonToLua(LuaStack lua)
    {
        if (!lua.TryGetByteSpan(1, out var text))
            return lua.Fail($"bad argument #1 to 'ParseJsonToLua' (string expected, got {lua.TypeOf(1).ToString().ToLowerInvariant()})");
        int top = lua.Top;
        try
        {
            var reader = new Utf8JsonReader(text, new JsonReaderOptions());
            if (!reader.Read()) return 0;
            bool pushed = PushValue(lua, ref reader);
            while (reader.Read()) { } // a second top-level value or trailing garbage throws here
            return pushed ? 1 : 0;
        }
        catch (JsonException)
        {
            lua.SetTop(top);
            return 0;
        }
        catch (InvalidOperationException)
        {
            lua.SetTop(top);
            return 0;
        }
    }

    /// <summary>Pushes the value whose first token the reader is on; false (nothing pushed) for null.</summary>
    static bool PushValue(LuaStack lua, ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                PushObject(lua, ref reader);
                return true;
            case JsonTokenType.StartArray:
                PushArray(lua, ref reader);
                return true;
            case JsonTokenType.String:
                if (reader.ValueIsEscaped) lua.Push(reader.GetString());
                else lua.PushBytes(reader.ValueSpan);
                return true;
            case JsonTokenType.Number:
                if (reader.TryGetInt64(out long integer)) lua.Push(integer);
                else lua.Push(reader.GetDouble());
                return true;
            case JsonTokenType.True:
                lua.Push(true);
                return true;
            case JsonTokenType.False:
                lua.Push(false);
                return true;
            default:
                return false;
        }
    }

    static void PushObject(LuaStack lua, ref Utf8JsonReader reader)
    {
        EnsureStack(lua);
        lua.NewTable();
        int table = lua.Top;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string key = reader.GetString()!;
            reader.Read();
            if (PushValue(lua, ref reader)) lua.RawSetField(table, key);
        }
    }

    static void PushArray(LuaStack lua, ref Utf8JsonReader reader)
    {
        EnsureStack(lua);
        lua.NewTable();
        int table = lua.Top;
        long count = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            count++;
            if (PushValue(lua, ref reader)) lua.RawSetIndex(table, count);
        }
    }

    static void EnsureStack(LuaStack lua)
    {
        if (!lua.CheckStack(4)) throw new InvalidOperationException("JSON nested too deeply for the Lua stack");
    }
}
