/*
 * Sealed class with one member for each kind of access: constant, field, readonly field, and
 * properties that can be read, written or both.
 */
namespace Vorsk.Lua.Tests.Fixtures;

[LuaBind(BindList.Custom)]
public sealed class Probe
{
    public const int Answer = 42;

    public int Counter;

    public readonly string Label = "probe";

    public Probe()
    {
    }

    public string? LastWritten { get; private set; }

    public string WriteOnly
    {
        // Storing into LastWritten makes the write observable, as WriteOnly has no getter.
        set => LastWritten = value;
    }

    public string ReadOnly => "fixed";

    public int Value { get; set; }

    public float Ratio { get; set; }

    /// <summary>
    /// Returns the same instance, whereas Fresh returns a new one, so object identity can be
    /// compared.
    /// </summary>
    public Probe Self() => this;

    public Probe Fresh() => new();
}
