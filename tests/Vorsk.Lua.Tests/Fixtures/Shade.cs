/*
 * Enum with a gap after 1, so adding one to Light gives 2, a value without a name.
 */
namespace Vorsk.Lua.Tests.Fixtures;

[LuaBind(BindList.Custom)]
public enum Shade
{
    Light = 1,
    Dark = 5,
    Darker = 6,
}
