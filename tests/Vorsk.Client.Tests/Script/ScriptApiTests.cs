/*
 * Checks the bindings that Lua scripts call, by running small Lua chunks in a real state and
 * comparing the results with the C# side. Each test builds its own ScriptHost, whose Eval fails
 * the test when a chunk raises an error, so calls that are expected to fail are wrapped in pcall
 * and judged by its status or message. Values cross over in both directions through Lua globals.
 * The Android tests register a RecordingActivity first and read back the calls it noted.
 */
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Core;
using Vorsk.Engine.Numerics;
using Vorsk.Engine.Rendering;
using System.Numerics;
using Vorsk.Client.Tests.Platform;
using VorskClient;

namespace Vorsk.Client.Tests.Script;

/// <summary>The framework as scripts see it: names, singletons and the raw functions.</summary>
public class ScriptApiTests
{
    /// <summary>
    /// Each path is spliced into a Lua expression, so an entry may name a class table, like the
    /// last one, or a function inside one.
    /// </summary>
    [Theory]
    [InlineData("VorskClient.AppDelegate.GetInstance")]
    [InlineData("VorskClient.GameStateMachine.GetInstance")]
    [InlineData("VorskClient.ScriptManager.GetInstance")]
    [InlineData("VorskClient.UserRecord.GetInstance")]
    [InlineData("VorskClient.AssetPathCache.GetInstance")]
    [InlineData("VorskClient.SdkHelper.GetInstance")]
    [InlineData("VorskClient.GameConfig.GetClientConfig")]
    [InlineData("VorskClient.FileUtils.CombinePath")]
    [InlineData("VorskClient.ZipUtility.ZipData")]
    [InlineData("VorskClient.GameTool.GetMD5")]
    [InlineData("VorskClient.GameTool.CallAndroidFunc")]
    [InlineData("VorskClient.GameTool.CallAndroidFuncOnUIThread")]
    [InlineData("VorskClient.JsonConverter.ParseJsonToLua")]
    [InlineData("VorskClient.SqliteTool")]
    public void Framework_classes_are_registered_under_their_full_names(string path)
    {
        using var host = new ScriptHost();
        // type(nil) gives "nil", so an unregistered last name fails here, while a missing table
        // earlier in the path raises an index error and fails inside Eval.
        Assert.NotEqual("nil", host.Eval($"return type({path})"));
    }

    [Fact]
    public void Singletons_and_properties_as_scripts_use_them()
    {
        using var host = new ScriptHost();
        // Two singletons of different classes must not compare equal, whereas two fetches of the
        // same one must, as scripts may compare or cache them.
        Assert.Equal(true, host.Eval("return VorskClient.UserRecord.GetInstance() ~= VorskClient.ChatRecord.GetInstance()"));
        Assert.Equal(true, host.Eval("return VorskClient.ScriptManager.GetInstance() == VorskClient.ScriptManager.GetInstance()"));
        // No frame runs in this test, so Restart only leaves its request behind and the flag can
        // still be read from both sides.
        host.Eval("VorskClient.AppDelegate.GetInstance():Restart()");
        Assert.True(AppDelegate.Instance.RestartNextFrame);
        Assert.Equal(true, host.Eval("return VorskClient.AppDelegate.GetInstance().RestartNextFrame"));
        Assert.Equal(AssetConfig.InstallDataPath, host.Eval("return VorskClient.AssetConfig.InstallDataPath"));
        host.Eval("VorskClient.ScriptManager.GetInstance():AddSearchPath('extra')");
        // Added paths go to the end of the list, and the relative name has been joined to a
        // directory by then, hence the check on the ending alone.
        Assert.EndsWith("/extra", ScriptManager.Instance.mSearchPathList[^1]);
    }

    [Fact]
    public void FromToRotation_gives_euler_degrees_and_wants_exactly_six_numbers()
    {
        using var host = new ScriptHost();
        var expected = MathUtil.ToEuler(MathUtil.FromToRotation(Vector3.UnitX, Vector3.UnitZ));
        // The angles come back as three separate Lua results, not as a vector object, and are
        // parked in globals because Eval hands over just the first result.
        host.Eval("x, y, z = System.Numerics.Quaternion.FromToRotation(1, 0, 0, 0, 0, 1)");
        Assert.Equal(expected.X, (double)host.Global("x")!, 3);
        Assert.Equal(expected.Y, (double)host.Global("y")!, 3);
        Assert.Equal(expected.Z, (double)host.Global("z")!, 3);
        // Opposite directions have no unique rotation axis, so no exact angles are expected, just
        // values from 0 up to but not including 360. InRange accepts its upper bound, which is why
        // that bound sits slightly below 360.
        host.Eval("a, b, c = System.Numerics.Quaternion.FromToRotation(0, 0, 1, 0, 0, -1)");
        foreach (var name in new[] { "a", "b", "c" }) Assert.InRange((double)host.Global(name)!, 0, 360 - 1e-9);
        // Five numbers fail on the argument count, while six arguments with a string among them
        // fail on the type. select(2, pcall(...)) skips the status and yields the message.
        Assert.Contains("No matched override function to call", (string)host.Eval("return select(2, pcall(System.Numerics.Quaternion.FromToRotation, 1, 0, 0, 0, 0))")!);
        Assert.Contains("number expected", (string)host.Eval("return select(2, pcall(System.Numerics.Quaternion.FromToRotation, 1, 0, 0, 0, 0, 'x'))")!);
    }

    [Fact]
    public void Destroy_of_a_transform_takes_the_scene_object_and_a_delay_waits()
    {
        using var host = new ScriptHost();
        // The engine is created after the host because the host's constructor expects script
        // initialisation to finish at once, which holds while no engine runs.
        using var engine = StandardEngine.CreateHeadless();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        // One object is handed over as its transform and the others as scene objects. Destroying
        // the transform must still end the whole scene object.
        host.Lua.SetGlobal("a", a.Transform);
        host.Lua.SetGlobal("b", b);
        host.Lua.SetGlobal("c", c);
        // Both forms of the call are covered, the static function and the method. The delay of 30
        // is far from used up after the single step below, so c must outlive it.
        host.Eval("Vorsk.Engine.EngineObject.Destroy(a) b:Destroy() Vorsk.Engine.EngineObject.Destroy(c, 30)");
        engine.Step();
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        Assert.True(c.IsAlive);
        Assert.Contains("No matched override function to call", (string)host.Eval("return select(2, pcall(Vorsk.Engine.EngineObject.Destroy))")!);
    }

    [Fact]
    public void Global_shader_vectors_as_numbers()
    {
        using var host = new ScriptHost();
        // The raw function takes a leading nil and the name before the four components. With three
        // components the argument count no longer matches and the call is refused.
        host.Eval("Vorsk.Engine.Shader.SetGlobalVector(nil, '_TestVec', 1, 2, 3, 4)");
        Assert.Equal(new Vector4(1, 2, 3, 4), Shader.GetGlobalVector("_TestVec"));
        // The vector is returned as four numbers, and 1 + 2 + 3 + 4 = 10 shows that all of them
        // arrive.
        Assert.Equal(10.0, host.Eval("local x, y, z, w = Vorsk.Engine.Shader.GetGlobalVector('_TestVec') return x + y + z + w"));
        Assert.Contains("No matched override function to call",
            (string)host.Eval("return select(2, pcall(Vorsk.Engine.Shader.SetGlobalVector, nil, '_TestVec', 1, 2, 3))")!);
        Assert.Contains("No matched override function to call", (string)host.Eval("return select(2, pcall(Vorsk.Engine.Shader.GetGlobalVector))")!);
    }

    [Fact]
    public void CallAndroidFunc_converts_script_values_and_drops_the_rest()
    {
        using var host = new ScriptHost();
        var activity = new RecordingActivity().Register();
        // A plain C# object has no counterpart among the argument kinds passed on to the activity,
        // so it should vanish from the call.
        host.Lua.SetGlobal("obj", new object());
        host.Eval("VorskClient.GameTool.CallAndroidFunc('Ping', 1, nil, 'one')");
        // The table, the function and the object are dropped without leaving a gap, and 3.0
        // becomes int 3 because it has an exact integer value.
        host.Eval("VorskClient.GameTool.CallAndroidFunc('Ping', {}, 'two', print, 3.0, obj)");
        host.Eval("VorskClient.GameTool.CallAndroidFunc('Ping', true)");
        host.Eval("VorskClient.GameTool.CallAndroidFunc('Ping')");
        // 4294967301 is 2^32 + 5, so keeping the low 32 bits gives 5.
        host.Eval("VorskClient.GameTool.CallAndroidFunc('Ping', 4294967301, 'low bits')");
        Assert.Equal(new[] { "Ping(int 1, string one)", "Ping(string two, int 3)", "Ping(bool True)", "Ping()", "Ping(int 5, string low bits)" }, activity.Calls);

        // 2.5 has no exact integer value, so the conversion raises an error instead of rounding.
        var error = (string)host.Eval("return select(2, pcall(VorskClient.GameTool.CallAndroidFunc, 'Ping', 2.5, 'x'))")!;
        Assert.Contains("no integer representation", error);
        Assert.Equal(false, host.Eval("return (pcall(VorskClient.GameTool.CallAndroidFunc, 'NoSuchMethod'))"));
        Assert.Equal(false, host.Eval("return (pcall(VorskClient.GameTool.CallAndroidFunc, 'Fail'))"));
        // The method name has to be a string, so a number in its place is refused.
        Assert.Equal(false, host.Eval("return (pcall(VorskClient.GameTool.CallAndroidFunc, 5))"));
        // None of the four failed calls above has added an entry to the five recorded earlier.
        Assert.Equal(5, activity.Calls.Count);
    }

    [Fact]
    public void CallAndroidFuncOnUIThread_returns_before_the_call_runs()
    {
        using var host = new ScriptHost();
        var activity = new RecordingActivity().Register();
        host.Eval("VorskClient.GameTool.CallAndroidFuncOnUIThread('Ping', 'later', 9)");
        Assert.Empty(activity.Calls);
        // The call sits in the activity's queue until the test runs that queue itself, which
        // separates the return to Lua from the call.
        Assert.Equal(1, activity.PendingUiWork);
        activity.RunUiWork();
        Assert.Equal(new[] { "Ping(string later, int 9)" }, activity.Calls);
    }
}
