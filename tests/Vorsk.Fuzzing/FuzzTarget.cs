namespace Vorsk.Fuzzing;

/// <summary>
/// One input format under fuzzing: valid seed inputs, where in them mutations matter most, and the run of one
/// case, which returns true when the input was accepted and false when it was refused cleanly. Anything else
/// (an exception the format does not announce, a process crash, a broken promise about accepted input) is a
/// fault of the code under test.
/// </summary>
public sealed class FuzzTarget(string name, IReadOnlyList<byte[]> seeds, Func<byte[], IReadOnlyList<int>> hotSpots, Func<byte[], bool> run)
{
    public string Name { get; } = name;
    public IReadOnlyList<byte[]> Seeds { get; } = seeds;
    public Func<byte[], IReadOnlyList<int>> HotSpots { get; } = hotSpots;
    public Func<byte[], bool> Run { get; } = run;

    public override string ToString() => Name;
}
