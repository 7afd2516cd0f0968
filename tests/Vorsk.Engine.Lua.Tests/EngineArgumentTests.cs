/*
 * Runs short Lua chunks against the bound engine classes to check how script arguments are
 * converted: which overload a call picks, how tables become engine values and how bad input is
 * reported. xUnit makes a new instance for each case, so each has its own Lua server and headless
 * engine. Chunks that must work go through Eval, which returns their first result. Chunks that
 * must fail go through EvalError, which demands exactly one new error and returns its text for
 * checking.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Numerics;

namespace Vorsk.Engine.Lua.Tests;

/// <summary>Enumeration arguments and engine value tables as scripts pass them.</summary>
public class EngineArgumentTests : IDisposable
{
    readonly EngineLuaTestServer _lua = new();
    readonly EngineLoop _engine = Vorsk.Engine.Hosting.StandardEngine.CreateHeadless();

    public void Dispose()
    {
        // The server closes first, while the engine its scripts worked on still exists.
        _lua.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// The yaw tells the overloads apart. If the 90 in the first case were accepted as a Space, the
    /// table would be read as Euler angles and the yaw would be 1 instead of 90. A Space may be
    /// given as the enumeration value or as its name.
    /// </summary>
    [Theory]
    [InlineData("t:Rotate({ x = 0, y = 1, z = 0 }, 90)", 90f)]
    [InlineData("t:Rotate({ x = 0, y = 1, z = 0 }, 90, Vorsk.Engine.Space.World)", 90f)]
    [InlineData("t:Rotate({ x = 0, y = 1, z = 0 }, 45, 'World')", 45f)]
    [InlineData("t:Rotate({ x = 0, y = 30, z = 0 })", 30f)]
    [InlineData("t:Rotate({ x = 0, y = 30, z = 0 }, 'Self')", 30f)]
    public void An_enumeration_takes_only_its_members_so_a_number_picks_the_angle_overload(string call, float yaw)
    {
        // The object is looked up by name from C#, so the check sees the engine's own rotation and
        // not what Lua reports.
        _lua.Eval("t = Vorsk.Engine.SceneObject('turner').Transform " + call);
        var euler = MathUtil.ToEuler(SceneObject.Find("turner")!.Transform.Rotation);
        Assert.Equal(yaw, euler.Y, 3);
    }

    /// <summary>
    /// Neither 7, 'Sideways' nor 2 is a member of Space, and no other overload fits, so the call
    /// has to fail with an error that names the class.
    /// </summary>
    [Theory]
    [InlineData("t:Rotate({ x = 0, y = 1, z = 0 }, 90, 7)")]
    [InlineData("t:Rotate({ x = 0, y = 1, z = 0 }, 90, 'Sideways')")]
    [InlineData("t:Translate({ x = 1, y = 0, z = 0 }, 2)")]
    public void An_undefined_member_is_a_script_error(string call) =>
        Assert.Contains("Transform.", _lua.EvalError("local t = Vorsk.Engine.SceneObject('bad').Transform " + call));

    /// <summary>
    /// The Rect goes in with the integer 0 and comes back as 0.0 because its fields are floats. A
    /// colour without 'a' gets alpha 1, and a vector may leave out z.
    /// </summary>
    [Theory]
    [InlineData("c.Rect = { x = 0, y = 0, width = 0.5, height = 0.25 } local r = c.Rect return r.x .. ' ' .. r.width .. ' ' .. r.height", "0.0 0.5 0.25")]
    [InlineData("c.BackgroundColor = { r = 1, g = 0.5, b = 0 } return c.BackgroundColor.a", 1.0)]
    [InlineData("c.BackgroundColor = { r = 1, g = 0.5, b = 0, a = 0.25 } return c.BackgroundColor.a", 0.25)]
    [InlineData("local r = c:ScreenPointToRay({ x = 160, y = 120, z = 0 }) return type(r.origin.x) .. ' ' .. type(r.direction.z)", "number number")]
    [InlineData("local r = c:ScreenPointToRay({ x = 160, y = 120 }) return type(r.direction.z)", "number")]
    public void Value_tables_use_lower_camel_keys(string code, object expected) =>
        Assert.Equal(expected, _lua.Eval("local c = Vorsk.Engine.SceneObject('cam'):AddComponent(Vorsk.Engine.Camera) " + code));

    /// <summary>
    /// Keys are case-sensitive: with X, Y, Width and Height given, the report names 'x' as the
    /// first one missing. Only alpha has a default, so a colour without 'r' is refused.
    /// </summary>
    [Theory]
    [InlineData("c.Rect = { x = 0, y = 0, height = 0.5 }", "Rect table without key 'width'")]
    [InlineData("c.Rect = { X = 0, Y = 0, Width = 0.5, Height = 0.5 }", "Rect table without key 'x'")]
    [InlineData("c.Rect = { x = 0, y = 0, width = 'wide', height = 0.5 }", "Rect table with a bad 'width': number expected")]
    [InlineData("c.BackgroundColor = { g = 0, b = 0 }", "Color table without key 'r'")]
    public void A_missing_or_bad_key_is_a_script_error_naming_it(string code, string message) =>
        Assert.Contains(message, _lua.EvalError("local c = Vorsk.Engine.SceneObject('cam'):AddComponent(Vorsk.Engine.Camera) " + code));

    [Fact]
    public void Bounds_cross_as_center_and_size_and_colours32_default_their_alpha()
    {
        // Float members print with a decimal point (2.0, 6.0) while byte channels return as
        // integers (128). The colour list is indexed from 1, and the alpha left out becomes 255.
        var result = _lua.Eval("""
            local m = Vorsk.Engine.Mesh()
            m.Vertices = { { x = 0, y = 0, z = 0 } }
            m.Bounds = { center = { x = 1, y = 2, z = 3 }, size = { x = 2, y = 4, z = 6 } }
            m.Colors32 = { { r = 255, g = 128, b = 0 } }
            local b, c = m.Bounds, m.Colors32[1]
            return b.center.y .. ' ' .. b.size.z .. ' ' .. c.g .. ' ' .. c.a
            """);
        Assert.Equal("2.0 6.0 128 255", result);
    }

    [Fact]
    public void Writing_a_static_property_without_a_setter_is_a_script_error()
    {
        Assert.Contains("cannot set 'FrameCount' on Vorsk.Engine.Time", _lua.EvalError("Vorsk.Engine.Time.FrameCount = 5"));
        // Reads the property back to show that the refused write did not leave a plain 5 in the
        // class table, which would hide the real value.
        Assert.Equal(true, _lua.Eval("return Vorsk.Engine.Time.FrameCount ~= 5"));
    }

    [Fact]
    public void An_exception_in_a_bound_engine_method_logs_its_csharp_stack_trace()
    {
        // A 2 x 2 texture needs four pixels and gets one, so the C# method throws.
        var error = _lua.EvalError("Vorsk.Engine.Texture2D(2, 2):SetPixels32({ { r = 1, g = 2, b = 3 } })");
        Assert.Contains("Texture2D.SetPixels32: ArgumentException: Expected 4 pixels", error);
        // The script gets the short message, while the C# stack goes to the engine log, in exactly
        // one error entry.
        var entry = Assert.Single(_lua.Logged, l => l.Type == LogType.Error && l.Message.Contains("Texture2D.SetPixels32"));
        Assert.Contains("Vorsk.Engine.Rendering.Texture2D.SetPixels32", entry.Stack);
    }
}
