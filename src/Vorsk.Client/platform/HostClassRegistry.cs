using System.Collections.Concurrent;

namespace VorskClient;

/// <summary>
/// Static fields of the host's classes, by fully qualified class name: the host publishes its running
/// activity here as the field "currentActivity" of its player class (<see cref="GameTool.AndroidHostClass"/>).
/// Safe from any thread: the UI thread of an activity looks the activity up again.
/// </summary>
public static class HostClassRegistry
{
    public const string CurrentActivityField = "currentActivity";

    static readonly ConcurrentDictionary<(string Class, string Field), object?> Fields = new();

    public static void SetStaticField(string className, string fieldName, object? value) => Fields[(className, fieldName)] = value;

    /// <summary>The field's value; a class or field that was never set is an error.</summary>
    public static object? GetStaticField(string className, string fieldName) =>
        Fields.TryGetValue((className, fieldName), out var value)
            ? value
            : throw new HostCallException($"host class {className} has no static field {fieldName}");

    /// <summary>Forgets every field (a new host in the same process, tests).</summary>
    public static void Clear() => Fields.Clear();
}
