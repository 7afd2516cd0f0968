/*
 * Base class bound to Lua for the tests, with a constructor that counts instances, a getter that
 * throws and a virtual method that Dog overrides.
 */
namespace Vorsk.Lua.Tests.Fixtures;

[LuaBind(BindList.Custom)]
public class Animal
{
    public Animal(string name)
    {
        Name = name;
        Created++;
    }

    public static int Created { get; private set; }

    public string Name { get; set; }

    public string Temper => throw new InvalidOperationException("bad temper");

    public virtual string Speak() => "...";
}
