/*
 * Drives the bound engine classes from Lua against a real headless engine: scene objects,
 * components, static classes, enumerations and callbacks. Scripts build or change something, and
 * the result is checked from the chunk's return value, from the C# side or from the captured log.
 * Each test has its own server and engine, but Time.FixedStep is static and has to be put back by
 * the test that sets it. Globals set by one chunk stay readable in later chunks of the same test.
 */
using Vorsk.Engine.Core;
using System.Numerics;

namespace Vorsk.Engine.Lua.Tests;

/// <summary>The generated BindEngine list, driven from Lua with a real engine.</summary>
public class EngineBindingTests : IDisposable
{
    readonly EngineLuaTestServer _lua = new();
    readonly Vorsk.Engine.Core.EngineLoop _engine = Vorsk.Engine.Hosting.StandardEngine.CreateHeadless();

    public void Dispose()
    {
        _lua.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Scripts_build_and_move_scene_objects_through_the_bound_classes()
    {
        // The root is not rotated or scaled, so the child's world position is the plain sum (1, 2,
        // 3) + (0, 1, 0) = (1, 3, 3).
        var result = _lua.Eval("""
            local E = Vorsk.Engine
            local root = E.SceneObject('root')
            local child = E.SceneObject('child')
            child.Transform:SetParent(root.Transform, false)
            root.Transform.Position = { x = 1, y = 2, z = 3 }
            child.Transform.LocalPosition = { x = 0, y = 1, z = 0 }
            local p = child.Transform.Position
            return root.Transform:Find('child').SceneObject.Name .. ' ' .. p.x .. ' ' .. p.y .. ' ' .. p.z
            """);
        Assert.Equal("child 1.0 3.0 3.0", result);
        // Asks the engine directly, which shows that the script moved real objects.
        Assert.Equal(new Vector3(1, 3, 3), SceneObject.Find("child")!.Transform.Position);
    }

    [Fact]
    public void Components_are_added_by_class_table_and_answer_base_class_members()
    {
        // rawequal skips any equality metamethod, so it holds only if GetComponent returns the
        // very same Lua value that AddComponent gave.
        var result = _lua.Eval("""
            local E = Vorsk.Engine
            local o = E.SceneObject('cam')
            local camera = o:AddComponent(E.Camera)
            camera.FieldOfView = 45
            camera.Enabled = false
            return tostring(rawequal(o:GetComponent(E.Camera), camera)) .. ' ' .. camera.FieldOfView .. ' ' .. tostring(camera.Enabled) .. ' ' .. camera.SceneObject.Name
            """);
        Assert.Equal("true 45.0 false cam", result);
        // A component class table cannot be called to construct one; components come from
        // AddComponent or from the SceneObject constructor.
        Assert.Contains("attempt to call a table value", _lua.EvalError("Vorsk.Engine.Camera()"));
        Assert.Equal(0.5, _lua.Eval("local c = Vorsk.Engine.SceneObject('c2'):AddComponent(Vorsk.Engine.Camera) c.Rect = { x = 0, y = 0, width = 0.5, height = 1 } return c.Rect.width"));
        Assert.Equal(true, _lua.Eval("local E = Vorsk.Engine local o = E.SceneObject('lit', E.Light, E.Camera) return o:GetComponent(E.Light) ~= nil and o:GetComponent(E.Camera) ~= nil"));
    }

    [Fact]
    public void Static_classes_enumerations_and_colours_are_reachable()
    {
        // Lua integers reach C# as long and floats as double, and the boxed comparison needs the
        // exact type, hence 1L here and 0.5 below.
        Assert.Equal(1L, _lua.Eval("return Vorsk.Engine.Space.Self"));
        Assert.Equal(true, _lua.Eval("return type(Vorsk.Engine.Time.DeltaTime) == 'number'"));
        Assert.Equal(0.5, _lua.Eval("return Vorsk.Engine.Color.Lerp({ r = 0, g = 0, b = 0 }, Vorsk.Engine.Color.White, 0.5).g"));
        _lua.Eval("Vorsk.Engine.Log.Warning('from lua')");
        Assert.Contains("from lua", _lua.LoggedOf(LogType.Warning));
        // The angle passes through a quaternion and back, so it is compared to three decimals
        // only.
        Assert.Equal(90.0, (double)_lua.Eval("return Vorsk.Engine.MathUtil.ToEuler(Vorsk.Engine.MathUtil.FromEuler(0, 90, 0)).y")!, 3);
    }

    [Fact]
    public void A_tween_drives_a_lua_callback_through_the_delegate_bridge()
    {
        // At 0.25 s a frame the one second tween needs four steps; the loop runs six to leave a
        // margin.
        Time.FixedStep = 0.25f;
        _lua.Eval("values = {} done = false Vorsk.Engine.Tween.To(0, 1, 1, function(v) values[#values + 1] = v end):SetEase(Vorsk.Engine.Ease.Linear):OnComplete(function() done = true end)");
        for (int i = 0; i < 6; i++) _engine.Step();
        Assert.Equal(true, _lua.Eval("return done"));
        Assert.Equal(1.0, (double)_lua.Eval("return values[#values]")!, 3);
        // The step is static and would otherwise carry over into later tests.
        Time.FixedStep = null;
    }
}
