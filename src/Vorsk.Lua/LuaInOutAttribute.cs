namespace Vorsk.Lua;

/// <summary>
/// Marks a parameter the method changes in place (a byte array it enciphers, a dictionary it fills). Values
/// cross to C# as copies (a Lua string becomes a new byte array, a table a new dictionary), so a change in place
/// would be lost; scripts get the changed value back as an extra result after the method's own result:
/// <c>local data = GameTool.EncryptData(data, #data, seed)</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class LuaInOutAttribute : Attribute
{
}
