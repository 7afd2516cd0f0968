/*
 * Bound class outside any namespace, so its definition is written as GlobalProbe.lua without a
 * prefix.
 */
using Vorsk.Lua;

[LuaBind(BindList.Custom)]
public static class GlobalProbe
{
    public static string Hello() => "hello from the global namespace";
}
