using Vorsk.Lua;

namespace Vorsk.Benchmarks.Lua;

/// <summary>The C# members every binding in the Lua benchmarks calls.</summary>
[LuaBind(BindList.Custom)]
public sealed class BenchTarget
{
    public double Value { get; set; }

    public static double Add(double a, double b, double c) => a + b + c;

    public double Scale(double factor) => Value * factor;
}
