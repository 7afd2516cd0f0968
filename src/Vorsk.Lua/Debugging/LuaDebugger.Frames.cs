/*
 * Answers the debug adapter's requests for stack frames, scopes, variables and evaluated
 * expressions by reading a stopped Lua thread through the C API. BeginStop records the thread and
 * its frames. StackTrace, Scopes and Variables then hand out ids that are one-based positions in
 * _frames and _containers, and EndStop releases the registry references and makes those ids
 * invalid. Frames are read from _stopThread, while values are pushed and code is run on _exec,
 * which may be another thread of the same state. Methods that push values must leave the Lua stack
 * as they found it, as the stopped script still uses it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using static Vorsk.Lua.LuaNative;

namespace Vorsk.Lua.Debugging;

public sealed unsafe partial class LuaDebugger
{
    /// <summary>Longest string shown in a value; the rest is cut with an ellipsis.</summary>
    const int MaxShownString = 500;

    /// <summary>Most entries listed for one table.</summary>
    const int MaxTableEntries = 2000;

    /// <summary>
    /// Chunk that returns the evaluator function. Names map to slot numbers, so a local holding nil
    /// still hides a global of the same name, and when a name occurs twice the later slot wins.
    /// Code is first compiled as an expression: "x + 1" loads as "return x + 1", whereas "x = 5"
    /// fails that way and is compiled again as a statement. Assignments to known names change the
    /// values table and are logged in written for WriteBack; others go straight to env.
    /// </summary>
    const string EvaluatorSource = """
        local setmetatable, load, pack, error = setmetatable, load, table.pack, error
        return function(code, names, values, count, env)
          local index = {}
          for i = 1, count do index[names[i]] = i end
          local written = {}
          local scope = setmetatable({}, {
            __index = function(_, k) local i = index[k] if i then return values[i] end return env[k] end,
            __newindex = function(_, k, v)
              local i = index[k]
              if i then values[i] = v written[#written + 1] = i else env[k] = v end
            end,
          })
          local f, err = load("return " .. code, "=(evaluate)", "t", scope)
          if not f then
            f, err = load(code, "=(evaluate)", "t", scope)
            if not f then error(err, 0) end
          end
          return written, values, pack(f())
        end
        """;

    /// <summary>
    /// Selects how Variables reads a container: from a frame's live slots, from the global table or
    /// from a referenced table.
    /// </summary>
    enum ContainerKind { Locals, Upvalues, Globals, Table }

    /// <summary>
    /// Something the client can expand. Level matters for Locals and Upvalues, TableRef (a registry
    /// reference) for Table; the unused ones are 0.
    /// </summary>
    readonly record struct Container(ContainerKind Kind, int Level, int TableRef);

    /// <summary>
    /// One shown frame. Level is the Lua stack level, which differs from the list position when
    /// leading frames were skipped; Path is null for C functions and for sources with no script
    /// path.
    /// </summary>
    readonly record struct Frame(int Level, string Name, string? Path, string SourceName, int Line);

    /// <summary>
    /// Outcome of an evaluation. A non-null Error means the other members are blank; Reference 0
    /// means there is nothing to expand.
    /// </summary>
    readonly record struct Evaluation(string? Error, bool Truth, string Text, string Type, int Reference);

    /// <summary>
    /// The frame id sent to the client is the index here plus one.
    /// </summary>
    readonly List<Frame> _frames = new();
    /// <summary>
    /// The variablesReference sent to the client is the index here plus one, which leaves 0 free to
    /// mean "not expandable".
    /// </summary>
    readonly List<Container> _containers = new();
    /// <summary>
    /// Thread whose call stack is inspected; levels and local numbers refer to this one.
    /// </summary>
    nint _stopThread;
    /// <summary>
    /// Thread that receives pushed values and runs evaluated code. It shares the registry with
    /// _stopThread, so references work from either.
    /// </summary>
    nint _exec;
    /// <summary>
    /// Lua level of the first frame listed, or 0 when no script frame was found.
    /// </summary>
    int _stopFirstLevel;
    /// <summary>
    /// Registry reference to the compiled evaluator, or 0 until PushEvaluator first succeeds.
    /// </summary>
    int _evaluatorRef;

    /// <summary>Reads the stopped thread's frames; leading frames of the layer itself and of C functions are left out.</summary>
    void BeginStop(nint L)
    {
        _stopThread = L;
        // A coroutine that died of its error can be read but not called on: evaluation then runs on the main state.
        _exec = lua_status(L) == LUA_OK ? L : _server?.State ?? L;
        _frames.Clear();
        _containers.Clear();
        _stopFirstLevel = 0;
        bool leading = true;
        LuaDebugRecord ar;
        for (int level = 0; lua_getstack(L, level, &ar) != 0; level++)
        {
            fixed (byte* what = "Snl\0"u8) lua_getinfo(L, what, &ar);
            // Frames are skipped just until the first script frame. C functions further out stay
            // in the list, so a chain such as script, C, script is shown whole.
            if (leading && !IsScriptSource(&ar)) continue;
            if (leading) _stopFirstLevel = level;
            leading = false;
            // Searching the globals costs a full table walk, so it is done for frames that Lua
            // itself cannot name.
            _frames.Add(DescribeFrame(level, &ar, ar.Name == null ? GlobalName(L, &ar) : null));
        }
    }

    /// <summary>
    /// Ends the life of all handed-out ids and lets the collector reclaim tables that were kept
    /// alive for expansion.
    /// </summary>
    void EndStop()
    {
        // References are released while the state is open, as the registry goes away with it.
        // Scope containers have TableRef 0 and own nothing.
        foreach (var c in _containers)
            if (c.TableRef > 0 && _server is { IsOpen: true }) luaL_unref(_exec, LUA_REGISTRYINDEX, c.TableRef);
        _containers.Clear();
        _frames.Clear();
    }

    /// <summary>The global a frame's function is stored in (a function called from C# has no name of its own), or null.</summary>
    static string? GlobalName(nint L, LuaDebugRecord* ar)
    {
        // A main chunk is labelled by DescribeFrame, so it needs no search.
        if (ar->What == null || ar->What[0] == (byte)'m') return null;
        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        // Pushes the frame's function at top + 1; the global table follows at top + 2, and the key
        // and value of the walk use the other two reserved slots.
        fixed (byte* what = "f\0"u8) lua_getinfo(L, what, ar);
        lua_pushglobaltable(L);
        string? found = null;
        lua_pushnil(L);
        while (lua_next(L, top + 2) != 0)
        {
            // The key's type is tested before it is read as a string, because converting a numeric
            // key in place would confuse lua_next. Raw equality keeps __eq from running.
            if (lua_type(L, -2) == LUA_TSTRING && lua_rawequal(L, -1, top + 1) != 0 && new LuaStack(L).TryGetString(-2, out var name))
            {
                found = name;
                break;
            }
            // Pops the value and leaves the key, which lua_next needs to find the following entry.
            lua_settop(L, -2);
        }
        lua_settop(L, top);
        return found;
    }

    /// <summary>
    /// Builds the display data of a frame from a record already filled by lua_getinfo; globalName
    /// is the fallback when Lua gives no name.
    /// </summary>
    static Frame DescribeFrame(int level, LuaDebugRecord* ar, string? globalName)
    {
        // Decoded by its stated length, since a chunk's source may be the script text itself and
        // may contain zero bytes.
        string source = ar->Source == null ? "?" : Encoding.UTF8.GetString(ar->Source, (int)ar->SourceLength);
        string shortSource = Encoding.UTF8.GetString(ar->ShortSource, IndexOfZero(ar->ShortSource, 60));
        bool isC = ar->What != null && ar->What[0] == (byte)'C';
        string? name = ar->Name == null ? globalName : Marshal(ar->Name);
        // Nameless frames get a label by kind: "main chunk", "[C]", or for example "function
        // <a.lua:12>", where 12 is the line of the definition.
        if (name is null)
            name = ar->What != null && ar->What[0] == (byte)'m' ? "main chunk" : isC ? "[C]" : $"function <{shortSource}:{ar->LineDefined}>";
        string? path = isC ? null : ScriptPath(source) is { } p ? FullPath(p) : null;
        // C functions have no current line, so 0 is reported and StackTrace sends column 0 with
        // it.
        return new Frame(level, name, path, isC ? "[C]" : shortSource, isC ? 0 : ar->CurrentLine);

        static string FullPath(string p)
        {
            try
            {
                return Path.GetFullPath(p);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                // A chunk name need not be a legal path; the text is then shown as it stands
                // instead of failing the whole stop.
                return p;
            }
        }
    }

    /// <summary>
    /// Length of a zero-terminated string, reading at most max bytes: "abc" gives 3, and a buffer
    /// without a terminator gives max.
    /// </summary>
    static int IndexOfZero(byte* s, int max)
    {
        int n = 0;
        while (n < max && s[n] != 0) n++;
        return n;
    }

    /// <summary>
    /// Decodes a zero-terminated UTF-8 name, cut after 4096 bytes.
    /// </summary>
    static string Marshal(byte* s) => Encoding.UTF8.GetString(s, IndexOfZero(s, 4096));

    /// <summary>
    /// Returns a page of the frames recorded at the stop, without touching the Lua state.
    /// </summary>
    JsonObject StackTrace(JsonObject args)
    {
        int start = args["startFrame"]?.GetValue<int>() ?? 0;
        int count = args["levels"]?.GetValue<int>() ?? 0;
        // A missing or zero "levels" asks for all frames.
        if (count <= 0) count = _frames.Count;
        var frames = new JsonArray();
        // With startFrame 2, levels 3 and ten frames, indexes 2 to 4 are sent with ids 3 to 5;
        // totalFrames still says 10, so the client can ask for more.
        for (int i = Math.Max(0, start); i < _frames.Count && i < start + count; i++)
        {
            var f = _frames[i];
            var frame = new JsonObject { ["id"] = i + 1, ["name"] = f.Name, ["line"] = f.Line, ["column"] = f.Line > 0 ? 1 : 0 };
            var source = new JsonObject { ["name"] = f.Path is { } p ? System.IO.Path.GetFileName(p) : f.SourceName };
            if (f.Path is { } path) source["path"] = path;
            else source["presentationHint"] = "deemphasize";
            frame["source"] = source;
            frames.Add(frame);
        }
        return new JsonObject { ["stackFrames"] = frames, ["totalFrames"] = _frames.Count };
    }

    /// <summary>
    /// Turns a client's frame id back into a frame. A missing id arrives as 0 in Scopes and is
    /// rejected like one out of range.
    /// </summary>
    Frame FrameById(int id) =>
        id >= 1 && id <= _frames.Count ? _frames[id - 1] : throw new ArgumentException($"no frame {id}");

    /// <summary>
    /// Returns the count after adding, which is the new container's index plus one.
    /// </summary>
    int NewContainer(Container container)
    {
        _containers.Add(container);
        return _containers.Count;
    }

    /// <summary>
    /// Registers three containers for a frame without reading any value; the reading happens when
    /// the client expands one through Variables.
    /// </summary>
    JsonObject Scopes(JsonObject args)
    {
        var frame = FrameById(args["frameId"]?.GetValue<int>() ?? 0);
        // Globals are marked expensive so that a client can hold back from fetching them unasked.
        var scopes = new JsonArray
        {
            Scope("Locals", "locals", NewContainer(new Container(ContainerKind.Locals, frame.Level, 0)), false),
            Scope("Upvalues", null, NewContainer(new Container(ContainerKind.Upvalues, frame.Level, 0)), false),
            Scope("Globals", null, NewContainer(new Container(ContainerKind.Globals, 0, 0)), true),
        };
        return new JsonObject { ["scopes"] = scopes };

        static JsonObject Scope(string name, string? hint, int reference, bool expensive)
        {
            var scope = new JsonObject { ["name"] = name, ["variablesReference"] = reference, ["expensive"] = expensive };
            if (hint is not null) scope["presentationHint"] = hint;
            return scope;
        }
    }

    /// <summary>
    /// Lists the children of a container. Tables found among them are registered as new containers,
    /// so expansion goes one level at a time.
    /// </summary>
    JsonObject Variables(JsonObject args)
    {
        int reference = args["variablesReference"]?.GetValue<int>() ?? 0;
        if (reference < 1 || reference > _containers.Count) throw new ArgumentException($"no variables {reference}");
        var container = _containers[reference - 1];
        var list = new JsonArray();
        nint L = _stopThread, E = _exec;
        int top = lua_gettop(E);
        lua_checkstack(E, 8);
        try
        {
            switch (container.Kind)
            {
                case ContainerKind.Locals:
                    // The callback does the work while each value is on top of E. Locals returns a
                    // finished list, so the loop body has nothing left to do.
                    foreach (var (name, _) in Locals(L, container.Level, E, v => list.Add(Variable(E, v.Name))))
                    {
                    }
                    break;
                case ContainerKind.Upvalues:
                    foreach (var _ in Upvalues(L, container.Level, E, v => list.Add(Variable(E, v.Name))))
                    {
                    }
                    break;
                case ContainerKind.Globals:
                    lua_pushglobaltable(E);
                    ListTable(E, lua_gettop(E), list);
                    break;
                case ContainerKind.Table:
                    lua_rawgeti(E, LUA_REGISTRYINDEX, container.TableRef);
                    ListTable(E, lua_gettop(E), list);
                    break;
            }
        }
        finally
        {
            // Restores the stack even if a value failed to convert.
            lua_settop(E, top);
        }
        return new JsonObject { ["variables"] = list };
    }

    /// <summary>
    /// What a visitor is told about the value on top of the stack: its name and its local or
    /// upvalue number.
    /// </summary>
    readonly record struct Slot(string Name, int Index);

    /// <summary>
    /// Walks the locals of a frame (temporaries left out): each value is pushed on <paramref name="E"/> for
    /// <paramref name="visit"/>, then popped. Yields (name, local number).
    /// </summary>
    static List<(string Name, int Number)> Locals(nint L, int level, nint E, Action<Slot> visit)
    {
        var found = new List<(string, int)>();
        LuaDebugRecord ar;
        if (lua_getstack(L, level, &ar) == 0) return found;
        for (int n = 1; ; n++)
        {
            lua_checkstack(L, 2);
            byte* name = lua_getlocal(L, &ar, n);
            if (name == null) break;
            // Lua names internal slots in parentheses, as in "(temporary)". lua_getlocal has
            // already pushed the value, so it must be popped before going on.
            if (name[0] == (byte)'(')
            {
                lua_settop(L, -2);
                continue;
            }
            // The value was pushed on the inspected thread; moving it also takes it off that
            // stack.
            if (L != E) lua_xmove(L, E, 1);
            var text = Marshal(name);
            visit(new Slot(text, n));
            // Pops one value, so visit must leave the stack at the height it was given.
            lua_settop(E, -2);
            found.Add((text, n));
        }
        return found;
    }

    /// <summary>Walks the upvalues of a frame's function the same way; yields (name, upvalue number).</summary>
    static List<(string Name, int Number)> Upvalues(nint L, int level, nint E, Action<Slot> visit)
    {
        var found = new List<(string, int)>();
        LuaDebugRecord ar;
        if (lua_getstack(L, level, &ar) == 0) return found;
        lua_checkstack(L, 2);
        // "S" fills What, and "f" pushes the function, whose upvalues are read from the stack
        // below.
        fixed (byte* what = "Sf\0"u8) lua_getinfo(L, what, &ar);
        if (L != E) lua_xmove(L, E, 1);
        int function = lua_gettop(E);
        // Upvalues of C functions have no names to show.
        if (ar.What != null && ar.What[0] != (byte)'C')
        {
            for (int n = 1; ; n++)
            {
                byte* name = lua_getupvalue(E, function, n);
                if (name == null) break;
                var text = Marshal(name);
                visit(new Slot(text, n));
                lua_settop(E, -2);
                found.Add((text, n));
            }
        }
        // Drops the function, including when it was a C function and nothing was walked.
        lua_settop(E, function - 1);
        return found;
    }

    /// <summary>
    /// Appends a table's entries in a stable order, read raw. Numeric keys come first by value,
    /// then strings by ordinal, then the rest: keys "b", 10, true, 2, "a" give [2], [10], a, b,
    /// [true].
    /// </summary>
    void ListTable(nint E, int table, JsonArray list)
    {
        var entries = new List<(int Order, double Number, string Key, JsonObject Variable)>();
        lua_pushnil(E);
        while (lua_next(E, table) != 0)
        {
            int keyType = lua_type(E, -2);
            string key;
            int order;
            double number = 0;
            if (keyType == LUA_TNUMBER)
            {
                number = lua_tonumberx(E, -2, null);
                key = "[" + FormatNumber(E, -2) + "]";
                order = 0;
            }
            else if (keyType == LUA_TSTRING)
            {
                new LuaStack(E).TryGetString(-2, out var s);
                key = s ?? "?";
                order = 1;
            }
            else
            {
                key = "[" + Describe(E, -2, out _, out _) + "]";
                order = 2;
            }
            // Needs the value on top, as Variable describes index -1. It leaves the stack
            // unchanged, so the key stays in place for lua_next.
            entries.Add((order, number, key, Variable(E, key)));
            lua_settop(E, -2);
            if (entries.Count >= MaxTableEntries)
            {
                // Leaving early means lua_next will not consume the key, so it is popped here. The
                // limit cuts in traversal order, before sorting, so the entries kept are not
                // necessarily the lowest keys.
                lua_settop(E, -2);
                break;
            }
        }
        entries.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order)
            : a.Order == 0 ? a.Number.CompareTo(b.Number) : string.CompareOrdinal(a.Key, b.Key));
        foreach (var e in entries) list.Add(e.Variable);
        if (lua_getmetatable(E, table) != 0)
        {
            // Shown last as a pseudo-entry and added beyond the entry limit.
            list.Add(Variable(E, "(metatable)"));
            lua_settop(E, -2);
        }
    }

    /// <summary>The variable shown for the value on top of <paramref name="E"/>; a table gets a reference to expand it.</summary>
    JsonObject Variable(nint E, string name)
    {
        string value = Describe(E, -1, out var type, out bool expandable);
        int reference = 0;
        if (expandable)
        {
            // luaL_ref pops what it stores, so a copy is pushed first. The reference keeps the
            // table alive until EndStop.
            lua_pushvalue(E, -1);
            reference = NewContainer(new Container(ContainerKind.Table, 0, luaL_ref(E, LUA_REGISTRYINDEX)));
        }
        return new JsonObject { ["name"] = name, ["value"] = value, ["type"] = type, ["variablesReference"] = reference };
    }

    /// <summary>A value as Lua would show it, read without calling any metamethod.</summary>
    static string Describe(nint E, int index, out string type, out bool expandable)
    {
        expandable = false;
        var lua = new LuaStack(E);
        switch (lua_type(E, index))
        {
            case LUA_TNIL:
                type = "nil";
                return "nil";
            case LUA_TBOOLEAN:
                type = "boolean";
                return lua_toboolean(E, index) != 0 ? "true" : "false";
            case LUA_TNUMBER:
                type = lua_isinteger(E, index) != 0 ? "integer" : "number";
                return FormatNumber(E, index);
            case LUA_TSTRING:
            {
                type = "string";
                lua.TryGetString(index, out var s);
                s ??= "";
                // Cut before escaping, so no escape sequence is split; the shown text can
                // therefore exceed the limit.
                if (s.Length > MaxShownString) s = s[..MaxShownString] + "…";
                // Backslashes are doubled first; done later, this would also double those added
                // for quotes and line breaks.
                return "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\r", "\\r") + "\"";
            }
            case LUA_TTABLE:
                type = "table";
                expandable = true;
                return $"table: 0x{(nint)lua_topointer(E, index):x}";
            case LUA_TFUNCTION:
            {
                type = "function";
                LuaDebugRecord ar;
                // With ">" lua_getinfo pops the function it examines, so it is given a copy and
                // the caller's stack stays balanced.
                lua_pushvalue(E, index);
                fixed (byte* what = ">S\0"u8) lua_getinfo(E, what, &ar);
                if (ar.What != null && ar.What[0] == (byte)'C') return $"function: builtin 0x{(nint)lua_topointer(E, index):x}";
                string shortSource = Encoding.UTF8.GetString(ar.ShortSource, IndexOfZero(ar.ShortSource, 60));
                return $"function: {shortSource}:{ar.LineDefined}";
            }
            case LUA_TUSERDATA:
            {
                // Userdata that stands for a .NET object shows that object's type and ToString
                // text.
                if (lua.ObjectAt(index) is { } o)
                {
                    type = o.GetType().Name;
                    try
                    {
                        return o.ToString() ?? type;
                    }
                    catch (Exception)
                    {
                        // ToString runs arbitrary code; if it throws, the type name is shown and
                        // the listing goes on.
                        return type;
                    }
                }
                type = "userdata";
                return $"userdata: 0x{(nint)lua_topointer(E, index):x}";
            }
            case LUA_TTHREAD:
                type = "thread";
                return $"thread: 0x{(nint)lua_topointer(E, index):x}";
            default:
                type = "userdata";
                return $"userdata: 0x{(nint)lua_topointer(E, index):x}";
        }
    }

    /// <summary>
    /// Formats like Lua, keeping integers and floats apart: integer 3 gives "3" and float 3.0 gives
    /// "3.0".
    /// </summary>
    static string FormatNumber(nint E, int index)
    {
        if (lua_isinteger(E, index) != 0) return lua_tointegerx(E, index, null).ToString(CultureInfo.InvariantCulture);
        double d = lua_tonumberx(E, index, null);
        if (double.IsNaN(d)) return d < 0 ? "-nan" : "nan";
        if (double.IsInfinity(d)) return d > 0 ? "inf" : "-inf";
        var text = d.ToString("G14", CultureInfo.InvariantCulture);
        // "G14" drops a zero fraction, so ".0" is put back. A text such as "1E+15" already reads
        // as a float and is left alone.
        return text.IndexOfAny(new[] { '.', 'E', 'e' }) < 0 ? text + ".0" : text;
    }

    // ---- Evaluation ----

    void EvaluateRequest(JsonObject request, JsonObject args)
    {
        string code = args["expression"]?.GetValue<string>() ?? "";
        Evaluation result;
        if (_stopped)
        {
            // Without a frame id the expression is evaluated in the first listed frame; with no
            // frames at all, level -1 leaves just the globals.
            int id = args["frameId"]?.GetValue<int>() ?? 1;
            int level = _frames.Count == 0 ? -1 : FrameById(id).Level;
            result = Evaluate(_stopThread, level, code, truthOnly: false);
        }
        else if (_server is { IsOpen: true } server && server.IsOnMainThread)
        {
            // While the script is not stopped, evaluation needs the main thread and sees globals
            // alone. _exec is set so that EndStop releases references on this state.
            _exec = server.State;
            result = Evaluate(server.State, -1, code, truthOnly: false);
            // No stop will end later to release what the result registered, so it is done at once.
            EndStop();
        }
        else
        {
            Fail(request, "no Lua state is open");
            return;
        }
        if (result.Error is { } error)
        {
            Fail(request, error);
            return;
        }
        Respond(request, new JsonObject { ["result"] = result.Text, ["type"] = result.Type, ["variablesReference"] = result.Reference });
    }

    /// <summary>
    /// Runs <paramref name="code"/> (an expression, else statements) in frame <paramref name="level"/> of thread
    /// <paramref name="L"/> (-1: globals only): the frame's locals and upvalues are visible and assignments to them
    /// are written back. Runs in a protected call; an error comes back as text.
    /// </summary>
    Evaluation Evaluate(nint L, int level, string code, bool truthOnly)
    {
        nint E = L == _stopThread ? _exec : L;
        int top = lua_gettop(E);
        lua_checkstack(E, 16);
        try
        {
            if (!PushEvaluator(E)) return new Evaluation("the evaluator did not load", false, "", "", 0);
            // Arguments are laid out in the evaluator's parameter order: code, names, values, then
            // count and environment further down.
            new LuaStack(E).Push(code);
            lua_createtable(E, 16, 0);
            int names = lua_gettop(E);
            lua_createtable(E, 16, 0);
            int values = names + 1;
            var origins = new List<(bool Local, int Number)>();
            int function = 0;
            bool ownEnv = false;
            if (level >= 0)
            {
                LuaDebugRecord ar;
                if (lua_getstack(L, level, &ar) != 0)
                {
                    // The function stays on the stack for writing upvalues back.
                    lua_checkstack(L, 2);
                    fixed (byte* what = "f\0"u8) lua_getinfo(L, what, &ar);
                    if (L != E) lua_xmove(L, E, 1);
                    // Moves the function below the evaluator so that it survives the call, which
                    // consumes the evaluator and its arguments. With top 0, names goes from index
                    // 3 to 4 and values from 4 to 5, hence the increments.
                    lua_rotate(E, top + 1, 1);
                    function = top + 1;
                    names++;
                    values++;
                    // Upvalues are added before locals because the evaluator lets the later of two
                    // equal names win, so a local hides an upvalue and an inner local hides an
                    // outer one.
                    for (int n = 1; ; n++)
                    {
                        byte* name = lua_getupvalue(E, function, n);
                        if (name == null) break;
                        if (name[0] == 0)
                        {
                            lua_settop(E, -2);
                            continue;
                        }
                        var text = Marshal(name);
                        if (text == "_ENV") ownEnv = true;
                        // Slots count from 1 as in Lua; origins[slot - 1] remembers where the
                        // value came from.
                        AddSlot(E, names, values, origins.Count + 1, text);
                        origins.Add((false, n));
                    }
                    for (int n = 1; ; n++)
                    {
                        lua_checkstack(L, 2);
                        byte* name = lua_getlocal(L, &ar, n);
                        if (name == null) break;
                        if (name[0] == (byte)'(')
                        {
                            lua_settop(L, -2);
                            continue;
                        }
                        if (L != E) lua_xmove(L, E, 1);
                        AddSlot(E, names, values, origins.Count + 1, Marshal(name));
                        origins.Add((true, n));
                    }
                }
            }
            // The count is passed along with the tables, and the environment pushed next completes
            // the five arguments.
            lua_pushinteger(E, origins.Count);
            PushEnvironment(E, function, ownEnv);
            if (lua_pcall(E, 5, 3, 0) != LUA_OK)
            {
                // An error value that is not text gets a general message. Returning here skips
                // WriteBack, so assignments to locals and upvalues are dropped, while those
                // already made to globals remain.
                new LuaStack(E).TryGetString(-1, out var why);
                return new Evaluation(why ?? "evaluation failed", false, "", "", 0);
            }
            // The call replaced its arguments with three results: written slots, values and packed
            // results. The index of values is recomputed to match.
            int written = lua_gettop(E) - 2, results = written + 2;
            values = written + 1;
            WriteBack(L, E, level, function, written, values, origins);
            // Truth follows Lua: nil and false are false, 0 is true. Code that returns nothing
            // yields nil here, hence false.
            lua_rawgeti(E, results, 1);
            bool truth = lua_toboolean(E, -1) != 0;
            lua_settop(E, -2);
            // Leaves before Variable can create a registry reference, as a condition needs none.
            if (truthOnly) return new Evaluation(null, truth, "", "", 0);
            var lua = new LuaStack(E);
            // table.pack stores the number of results in "n", so nil results are counted as well:
            // 1, nil gives 2.
            lua.Push("n");
            lua_rawget(E, results);
            int count = (int)lua_tointegerx(E, -1, null);
            lua_settop(E, -2);
            // Statements without a return value give an empty text.
            if (count == 0) return new Evaluation(null, truth, "", "", 0);
            var parts = new List<string>();
            string type = "";
            int reference = 0;
            for (int i = 1; i <= count; i++)
            {
                lua_rawgeti(E, results, i);
                // A single result can be expanded; several are joined as text, for example 1, "a",
                // with reference 0.
                if (count == 1)
                {
                    var v = Variable(E, "");
                    parts.Add(v["value"]!.GetValue<string>());
                    type = v["type"]!.GetValue<string>();
                    reference = v["variablesReference"]!.GetValue<int>();
                }
                else parts.Add(Describe(E, -1, out _, out _));
                lua_settop(E, -2);
            }
            return new Evaluation(null, truth, string.Join(", ", parts), type, reference);
        }
        finally
        {
            // Clears whatever the chosen exit left behind, be it the function, the results or an
            // error message.
            lua_settop(E, top);
        }
    }

    /// <summary>names[slot] = name, values[slot] = the value on top (popped).</summary>
    static void AddSlot(nint E, int names, int values, int slot, string name)
    {
        // Stored first because the value is on top and lua_rawseti pops it. names and values must
        // be absolute indexes, as the stack height changes in between.
        lua_rawseti(E, values, slot);
        new LuaStack(E).Push(name);
        lua_rawseti(E, names, slot);
    }

    /// <summary>The table names that are not locals or upvalues resolve in: the frame's <c>_ENV</c>, else the globals.</summary>
    static void PushEnvironment(nint E, int function, bool ownEnv)
    {
        if (ownEnv)
        {
            for (int n = 1; ; n++)
            {
                byte* name = lua_getupvalue(E, function, n);
                if (name == null) break;
                // Returns with the table left on top as the result. An _ENV that is not a table is
                // popped, and the globals serve instead.
                if (Marshal(name) == "_ENV" && lua_type(E, -1) == LUA_TTABLE) return;
                lua_settop(E, -2);
            }
        }
        lua_pushglobaltable(E);
    }

    /// <summary>
    /// Copies assigned slots from the values table to the frame's locals and upvalues. An upvalue
    /// changed this way changes for every closure that shares it.
    /// </summary>
    static void WriteBack(nint L, nint E, int level, int function, int written, int values, List<(bool Local, int Number)> origins)
    {
        if (level < 0) return;
        LuaDebugRecord ar;
        if (lua_getstack(L, level, &ar) == 0) return;
        // The list of written slots ends at its first nil. A slot assigned twice is listed twice
        // and receives the same final value each time.
        for (long i = 1; lua_rawgeti(E, written, i) != LUA_TNIL; i++)
        {
            int slot = (int)lua_tointegerx(E, -1, null);
            lua_settop(E, -2);
            if (slot < 1 || slot > origins.Count) continue;
            var (local, number) = origins[slot - 1];
            lua_rawgeti(E, values, slot);
            if (local)
            {
                // lua_setlocal takes the value from the stack of the thread that owns the frame.
                if (L != E) lua_xmove(E, L, 1);
                // The API pops the value on success alone; on null it is still there and must be
                // removed.
                if (lua_setlocal(L, &ar, number) == null) lua_settop(L, -2);
            }
            else if (lua_setupvalue(E, function, number) == null) lua_settop(E, -2);
        }
        // Pops the nil that ended the loop.
        lua_settop(E, -2);
    }

    /// <summary>
    /// Pushes the evaluator function, compiling it on first use. On failure nothing stays on the
    /// stack and the next call tries again.
    /// </summary>
    bool PushEvaluator(nint E)
    {
        if (_evaluatorRef > 0)
        {
            lua_rawgeti(E, LUA_REGISTRYINDEX, _evaluatorRef);
            return true;
        }
        var bytes = Encoding.UTF8.GetBytes(EvaluatorSource);
        int status;
        fixed (byte* c = bytes)
        fixed (byte* n = "=[debugger]\0"u8)
        fixed (byte* m = "t\0"u8)
            status = luaL_loadbufferx(E, c, (nuint)bytes.Length, n, m);
        // Loading gives the chunk, and running it returns the evaluator. The chunk captures load
        // and the other library functions at that moment, so a script that replaces those globals
        // later does not affect it.
        if (status != LUA_OK || lua_pcall(E, 0, 1, 0) != LUA_OK)
        {
            lua_settop(E, -2);
            return false;
        }
        // One copy goes to the registry for later calls, the other stays on the stack for this
        // one.
        lua_pushvalue(E, -1);
        _evaluatorRef = luaL_ref(E, LUA_REGISTRYINDEX);
        return true;
    }
}
