using Vorsk.Engine.Core;
using Vorsk.Lua;
using System.Numerics;

namespace VorskClient;

/// <summary>Script helpers on transforms that move many objects in one call.</summary>
public static partial class TransformExtensions
{
    /// <summary>
    /// Lua: <c>Transform.SetPositions(transforms, positions)</c> sets the local position of every transform of the array
    /// <c>transforms</c> from the flat array <c>positions</c> (x, y, z of the first, then of the second, …), in one call
    /// for the whole list: a script moving many objects pays one call instead of one per object. The arrays are read
    /// without metamethods; an element that is not a transform, or too few numbers, is a script error and nothing
    /// after that element moves.
    /// </summary>
    [LuaRaw(typeof(Transform), Signature = "fun(transforms: Vorsk.Engine.Transform[], positions: number[])")]
    public static int SetPositions(LuaStack lua)
    {
        if (lua.Top != 2 || !lua.IsTable(1) || !lua.IsTable(2))
            return lua.Fail("bad arguments to 'SetPositions' (an array of transforms and an array of numbers expected)");
        long count = lua.RawLength(1);
        long numbers = lua.RawLength(2);
        if (numbers < count * 3)
            return lua.Fail($"bad argument #2 to 'SetPositions' ({count * 3} numbers expected for {count} transforms, got {numbers})");
        // Each element and its three numbers go to 3..6 and are read there (positive indices read fastest).
        for (long i = 1; i <= count; i++)
        {
            lua.RawGetIndex(1, i);
            var t = lua.ObjectAt(3) as Transform;
            if (t is null)
            {
                lua.SetTop(2);
                return lua.Fail($"bad argument #1 to 'SetPositions' (element {i} is not a Transform)");
            }
            long at = i * 3 - 2;
            lua.RawGetIndex(2, at);
            lua.RawGetIndex(2, at + 1);
            lua.RawGetIndex(2, at + 2);
            bool ok = lua.TryGetSingle(4, out float x) & lua.TryGetSingle(5, out float y) & lua.TryGetSingle(6, out float z);
            lua.SetTop(2);
            if (!ok) return lua.Fail($"bad argument #2 to 'SetPositions' (numbers {at} to {at + 2} are not all numbers)");
            t.LocalPosition = new Vector3(x, y, z);
        }
        return 0;
    }
}
