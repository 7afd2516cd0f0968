/*
 * Derives from Animal with an overridden method and one of its own, to exercise inheritance in the
 * bindings.
 */
namespace Vorsk.Lua.Tests.Fixtures;

[LuaBind(BindList.Custom)]
public class Dog : Animal
{
    public Dog(string name) : base(name)
    {
    }

    public override string Speak() => "woof";

    public string Fetch(int times) => $"{Name} fetched {times}";
}
