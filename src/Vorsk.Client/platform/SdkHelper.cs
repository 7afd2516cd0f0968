using System.Globalization;
using Vorsk.Engine.Core;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// The framework's side of the platform SDK: facts asked of the platform at start, the scripts' SDK calls turned
/// into platform methods with positional arguments, and a queue of the SDK's answers (filled by the host's
/// <see cref="VorskClient.OnNativeMessage"/>) that the scripts fetch one per <see cref="Update"/>, as
/// "OnSDKEvent"(name, table).
/// <para>A build serves one SDK, named by the build setting VorskSupportedSdkTag (default "desktop"); while the
/// platform reports another tag every <c>CallSDKFunc</c> is ignored. A price, count or kind ("price", "buy_num",
/// "t") that is not a whole number is a script error before the platform is called, never a -1 handed to the
/// payment SDK; an integral float such as 6.0 and the text "6" count as 6.</para>
/// </summary>
[LuaBind(BindList.Custom)]
public sealed class SdkHelper : Singleton<SdkHelper>
{
    /// <summary>One answer of the SDK: an event name and its parameters, if any.</summary>
    public readonly record struct SdkEvent(string ev, Dictionary<string, string>? param);

    /// <summary>The tag of the SDK this build serves (the build setting VorskSupportedSdkTag).</summary>
    public static readonly string SupportedSdkTag = BuildSettings.SupportedSdkTag;

    /// <summary>Name of the Lua application function that receives the events.</summary>
    public const string EventFunctionName = "OnSDKEvent";

    // Platform arguments of each SDK function, in order: the key in the script's table and whether it is an integer.
    static readonly Dictionary<string, (string Key, bool Integer)[]> FunctionArguments = new(StringComparer.Ordinal)
    {
        ["CallSDKLogin"] = [],
        ["CallSDKLogout"] = [],
        ["CallSDKShowMenu"] = [],
        ["CallSDKHideMenu"] = [],
        ["CallSDKExit"] = [],
        ["CallSdkShowProhibit"] = [],
        ["CallSetUID"] = [("uid", false)],
        ["CallSetRoleInfo"] = [("server_id", false), ("server_name", false), ("role_id", false), ("role_name", false), ("role_lv", false), ("role_create_time", false)],
        ["CallSDKSendData"] = [("t", true), ("role_id", false), ("role_name", false), ("role_lv", false), ("role_create_time", false), ("server_id", false), ("server_name", false)],
        ["CallSDKPay"] = [("product_id", false), ("product_name", false), ("price", true), ("buy_num", true), ("extensions", false)],
    };

    /// <summary>Events waiting for the scripts, oldest first.</summary>
    public readonly Queue<SdkEvent> mSdkEventList = new();

    /// <summary>The SDK tag the platform reported at start; empty before.</summary>
    public string mSdkTag = string.Empty;

    /// <summary>The ditch id from the platform or the client configuration; nil before <see cref="Start"/>.</summary>
    public string? mDitchID;

    /// <summary>The notch height the platform reported, in its units.</summary>
    public int notchHeight;

    /// <summary>The helper, for scripts.</summary>
    public static new SdkHelper GetInstance() => Instance;

    /// <summary>Asks the platform for its SDK tag, the ditch id (or takes "DitchID" of the client configuration) and the notch height.</summary>
    public void Start()
    {
        mSdkTag = GameTool.CallAndroidFunc<string>("GetSDKTag", null) ?? string.Empty;
        if (!GameTool.CallAndroidFunc<bool>("SyncDitchIDFromSDK", null))
            mDitchID = GameConfig.GetClientConfig("DitchID", string.Empty);
        notchHeight = GameTool.CallAndroidFunc<int>("GetNotchHeight", null);
        Log.Info($"GetNotchHeight {notchHeight}");
    }

    /// <summary>Discards events the scripts have not fetched; the platform facts stay.</summary>
    public void Stop() => mSdkEventList.Clear();

    /// <summary>The SDK tag the platform reported at start.</summary>
    public string GetSDKTag() => mSdkTag;

    /// <summary>The ditch id from the platform or the client configuration; nil before <see cref="Start"/>.</summary>
    public string? GetDitchID() => mDitchID;

    /// <summary>Sets the channel id.</summary>
    [LuaHide]
    public void SetDitchID(string ditchID) => mDitchID = ditchID;

    /// <summary>The notch height the platform reported at start, in its units.</summary>
    public int GetNotchHeight() => notchHeight;

    /// <summary>Queues an SDK event for the scripts.</summary>
    [LuaHide]
    public void OnSdkEvent(string ev, Dictionary<string, string>? param) => mSdkEventList.Enqueue(new SdkEvent(ev, param));

    /// <summary>Delivers the oldest queued event, if any, to the application's "OnSDKEvent"(name, table); the table is empty for events without parameters.</summary>
    public void Update()
    {
        if (!mSdkEventList.TryDequeue(out var sdkEvent)) return;
        var scripts = ScriptManager.Instance;
        using var table = scripts.GetLuaState()?.NewTable();
        if (table is null) return;
        if (sdkEvent.param is { } param)
            foreach (var (key, value) in param) table.Set(key, value);
        scripts.CallFunction(EventFunctionName, sdkEvent.ev, table);
    }

    /// <summary>
    /// Lua: <c>SdkHelper:PushSDKEvent(ev, param)</c> queues an event as if the SDK had sent it. Keys and values are
    /// taken in their text forms (strings as they are, numbers in decimal, booleans as true/false); two keys with
    /// the same text, another kind of key or value, or a missing table are script errors and nothing is queued.
    /// </summary>
    [LuaRaw(Signature = "fun(self: VorskClient.SdkHelper, ev: string, param: table<string|integer, string|number|boolean>)",
        Doc = "Queues an event as if the SDK had sent it; keys and values in their text forms. Two keys with the same text, other kinds of keys or values, or a missing table are script errors and nothing is queued.")]
    public static int PushSDKEvent(LuaStack lua)
    {
        if (!lua.TryGetObject<SdkHelper>(1, out var helper) || helper is null)
            return lua.Fail("SdkHelper.PushSDKEvent: call it as SdkHelper.GetInstance():PushSDKEvent(ev, param)");
        if (lua.TypeOf(2) != LuaType.String || !lua.TryGetString(2, out var ev) || ev is null)
            return lua.Fail($"bad argument #1 to 'PushSDKEvent' (string expected, got {lua.TypeOf(2).ToString().ToLowerInvariant()})");
        if (lua.TypeOf(3) != LuaType.Table)
            return lua.Fail($"bad argument #2 to 'PushSDKEvent' (table expected, got {lua.TypeOf(3).ToString().ToLowerInvariant()})");

        var param = new Dictionary<string, string>(StringComparer.Ordinal);
        lua.PushNil();
        while (lua.Next(3))
        {
            // Key at -2, value at -1; both are read as copies so the walk's key stays untouched.
            bool keyOk = TryText(lua, -2, false, out var key);
            bool valueOk = TryText(lua, -1, true, out var value);
            if (!keyOk || !valueOk)
            {
                string what = !keyOk ? $"a {TypeName(lua, -2)} key" : $"a {TypeName(lua, -1)} value under key '{key}'";
                lua.Pop(2);
                return lua.Fail($"PushSDKEvent: {what}; only strings and numbers (and boolean values) are accepted");
            }
            lua.Pop(1);
            if (!param.TryAdd(key!, value!))
            {
                lua.Pop(1);
                return lua.Fail($"PushSDKEvent: two keys of the table read as '{key}'");
            }
        }
        helper.OnSdkEvent(ev, param);
        return 0;
    }

    /// <summary>
    /// Lua: <c>SdkHelper:CallSDKFunc(funcName, param)</c> calls the platform SDK method with the values of the keys
    /// it takes, in order ("CallSetUID": uid; "CallSetRoleInfo": server_id, server_name, role_id, role_name, role_lv,
    /// role_create_time; "CallSDKSendData": t, role_id, role_name, role_lv, role_create_time, server_id, server_name;
    /// "CallSDKPay": product_id, product_name, price, buy_num, extensions; the others take none). Ignored for other
    /// names and while the platform's SDK tag is not the one this build serves. A missing key, or a "t", "price" or
    /// "buy_num" that is not a whole number, is a script error before the platform is called.
    /// </summary>
    [LuaRaw(Signature = "fun(self: VorskClient.SdkHelper, funcName: string, param?: table<string, string|number>)",
        Doc = "Calls the platform SDK method with the values of the keys it takes, in order (CallSetUID: uid; CallSetRoleInfo: server_id, server_name, role_id, role_name, role_lv, role_create_time; CallSDKSendData: t, role_id, role_name, role_lv, role_create_time, server_id, server_name; CallSDKPay: product_id, product_name, price, buy_num, extensions). A missing key, or a t, price or buy_num that is not a whole number, is a script error before the call. Ignored for other names and for another SDK's tag.")]
    public static int CallSDKFunc(LuaStack lua)
    {
        if (!lua.TryGetObject<SdkHelper>(1, out var helper) || helper is null)
            return lua.Fail("SdkHelper.CallSDKFunc: call it as SdkHelper.GetInstance():CallSDKFunc(funcName, param)");
        if (lua.TypeOf(2) != LuaType.String || !lua.TryGetString(2, out var funcName) || funcName is null)
            return lua.Fail($"bad argument #1 to 'CallSDKFunc' (string expected, got {lua.TypeOf(2).ToString().ToLowerInvariant()})");
        bool hasTable = lua.TypeOf(3) == LuaType.Table;
        var error = helper.CallSDKFunc(funcName, key =>
        {
            if (!hasTable) return null;
            lua.RawGetField(3, key);
            object? value = lua.TypeOf(-1) switch
            {
                LuaType.String or LuaType.Number => ReadNumberOrText(lua, -1),
                LuaType.Boolean => lua.ToTruth(-1),
                LuaType.Nil or LuaType.None => null,
                var other => new UnsupportedValue(other.ToString().ToLowerInvariant()),
            };
            lua.Pop(1);
            return value;
        });
        return error is null ? 0 : lua.Fail(error);
    }

    /// <summary>
    /// The SDK call with the values looked up by key (strings, <see cref="long"/> or <see cref="double"/> numbers,
    /// booleans; null for a missing key). Null when done or ignored; otherwise the error, and nothing was called.
    /// </summary>
    internal string? CallSDKFunc(string funcName, Func<string, object?> param)
    {
        if (!string.Equals(mSdkTag, SupportedSdkTag, StringComparison.Ordinal)) return null;
        if (!FunctionArguments.TryGetValue(funcName, out var keys)) return null;
        var arguments = new object[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var (key, integer) = keys[i];
            var value = param(key);
            if (value is null) return $"CallSDKFunc: {funcName} needs param.{key}";
            if (value is UnsupportedValue bad) return $"CallSDKFunc: {funcName}: param.{key} is a {bad.Type}; a string or a number is expected";
            if (integer)
            {
                if (!TryWholeNumber(value, out int whole))
                    return $"CallSDKFunc: {funcName}: param.{key} must be a whole number, got {Show(value)}";
                arguments[i] = whole;
            }
            else
            {
                arguments[i] = TextOf(value);
            }
        }
        try
        {
            GameTool.CallAndroidFunc(funcName, arguments);
        }
        catch (HostCallException e)
        {
            return $"CallSDKFunc: {funcName}: {e.Message}";
        }
        return null;
    }

    sealed record UnsupportedValue(string Type);

    // A script number with the text Lua gives it (2.0 stays "2.0").
    sealed record ScriptNumber(object Value, string Text);

    static object? ReadNumberOrText(LuaStack lua, int index)
    {
        lua.TryGetString(index, out var text);
        if (lua.TypeOf(index) == LuaType.String || text is null) return text;
        if (lua.IsInteger(index)) return lua.TryGetInt64(index, out var l) ? new ScriptNumber(l, text) : null;
        return lua.TryGetNumber(index, out var d) ? new ScriptNumber(d, text) : null;
    }

    /// <summary>A signed 32-bit whole number: a Lua integer, a float with an integral value, or decimal digits with an optional sign.</summary>
    static bool TryWholeNumber(object value, out int whole)
    {
        whole = 0;
        if (value is ScriptNumber number) value = number.Value;
        switch (value)
        {
            case long l when l is >= int.MinValue and <= int.MaxValue:
                whole = (int)l;
                return true;
            case double d when Math.Floor(d) == d && d is >= int.MinValue and <= int.MaxValue:
                whole = (int)d;
                return true;
            case string s:
                return int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out whole);
            default:
                return false;
        }
    }

    static string TextOf(object value) => value switch
    {
        string s => s,
        ScriptNumber n => n.Text,
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("G14", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => value.ToString() ?? string.Empty,
    };

    static string Show(object value) => value is string s ? $"\"{s}\"" : TextOf(value);

    static bool TryText(LuaStack lua, int index, bool allowBoolean, out string? text)
    {
        text = null;
        switch (lua.TypeOf(index))
        {
            case LuaType.String:
            case LuaType.Number:
                lua.PushValue(index);
                lua.TryGetString(-1, out text);
                lua.Pop(1);
                return text is not null;
            case LuaType.Boolean when allowBoolean:
                text = lua.ToTruth(index) ? "true" : "false";
                return true;
            default:
                return false;
        }
    }

    static string TypeName(LuaStack lua, int index) => lua.TypeOf(index).ToString().ToLowerInvariant();
}
