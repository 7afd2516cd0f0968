/*
 * Separates static from instance members in each member's LuaMemberMetadata record.
 */
namespace Vorsk.Lua;

public enum LuaMemberKind
{
    Method,
    StaticMethod,
    Property,
    StaticProperty,
    Constructor,
    Constant,
    RawFunction,
}
