using System.Reflection;
using System.Runtime.ExceptionServices;
using Vorsk.Lua;

namespace VorskClient;

// The bridge to the host activity: platform methods called by name on the running activity, at once on
// the calling thread or later on the activity's UI thread. The activity is looked up afresh on every call.
// Errors are not caught: a missing activity, a name or signature without a method, or an exception inside
// the platform method reaches the caller.
public static partial class GameTool
{
    /// <summary>Fully qualified name of the host's player class whose static "currentActivity" holds the activity; a setting of the build (VorskAndroidHostClass).</summary>
    public static string AndroidHostClass = BuildSettings.AndroidHostClass;

    /// <summary>Calls the activity method <paramref name="funcName"/> with <paramref name="paramArr"/> (null: no arguments); the method returns nothing.</summary>
    [LuaHide]
    public static void CallAndroidFunc(string funcName, object[]? paramArr) =>
        InvokeHostMethod(CurrentActivity(), funcName, paramArr, typeof(void));

    /// <summary>The same call for a method returning <typeparamref name="T"/> (bool, int, float or string).</summary>
    public static T CallAndroidFunc<T>(string funcName, object[]? paramArr) =>
        (T)InvokeHostMethod(CurrentActivity(), funcName, paramArr, typeof(T))!;

    /// <summary>
    /// Hands the call to the activity's UI thread and returns at once. The arguments are captured now; the
    /// activity is looked up again when the UI thread runs the call.
    /// </summary>
    [LuaHide]
    public static void CallAndroidFuncOnUIThread(string funcName, object[]? paramArr)
    {
        var call = new PendingPlatformCall(funcName, paramArr is null ? new List<object>() : new List<object>(paramArr));
        CurrentActivity().RunOnUiThread(call.Run);
    }

    /// <summary>Asks the platform to show its quit dialog.</summary>
    public static void ShowQuitAlert() => CallAndroidFunc("ShowQuitAlert", null);

    /// <summary>Hands the channel and app version to the crash reporter of the platform.</summary>
    public static void SetBuglyAppInfo(string channel, string appVersion) =>
        CallAndroidFunc("SetBuglyAppInfo", new object[] { channel, appVersion });

    /// <summary>Sets the window's brightness override on the UI thread, unclamped (negative: the system setting).</summary>
    public static void SetScreenBrightValue(float val)
    {
        var change = new PendingBrightnessChange(CurrentActivity(), val);
        change.Activity.RunOnUiThread(change.Run);
    }

    /// <summary>The screen brightness from the platform, 0..1.</summary>
    public static float GetScreenBrightValue() => CallAndroidFunc<float>("GetScreenBrightness", null);

    internal static IHostActivity CurrentActivity() =>
        HostClassRegistry.GetStaticField(AndroidHostClass, HostClassRegistry.CurrentActivityField) as IHostActivity
        ?? throw new HostCallException($"{AndroidHostClass}.{HostClassRegistry.CurrentActivityField} holds no activity");

    /// <summary>Finds the public instance method by name, argument kinds and result type, and calls it.</summary>
    internal static object? InvokeHostMethod(IHostActivity activity, string funcName, object[]? paramArr, Type resultType)
    {
        var args = paramArr ?? Array.Empty<object>();
        var types = new Type[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            types[i] = args[i] switch
            {
                string => typeof(string),
                int => typeof(int),
                bool => typeof(bool),
                _ => throw new HostCallException($"{funcName}: argument {i + 1} is a {args[i]?.GetType().Name ?? "null"}; only text, int and boolean reach the host"),
            };
        }
        var method = activity.GetType().GetMethod(funcName, BindingFlags.Public | BindingFlags.Instance, types);
        if (method is null || method.ReturnType != resultType)
            throw new HostCallException($"the activity has no method {resultType.Name} {funcName}({string.Join(", ", types.Select(t => t.Name))})");
        try
        {
            return method.Invoke(activity, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>A call waiting for the UI thread.</summary>
    sealed record PendingPlatformCall(string funcName, List<object> paramList)
    {
        public void Run() => InvokeHostMethod(CurrentActivity(), funcName, paramList.ToArray(), typeof(void));
    }

    /// <summary>A brightness change waiting for the UI thread; it keeps the activity of the moment it was asked for.</summary>
    sealed record PendingBrightnessChange(IHostActivity Activity, float val)
    {
        public void Run()
        {
            var window = Activity.GetWindow();
            var attributes = window.GetAttributes();
            attributes.screenBrightness = val;
            window.SetAttributes(attributes);
        }
    }
}
