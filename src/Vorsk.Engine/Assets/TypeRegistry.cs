using Vorsk.Engine.Core;
using System.Collections.Concurrent;
using System.Text.Json;
using Vorsk.Engine.Assets.Serialization;

namespace Vorsk.Engine.Assets;

/// <summary>
/// Names for the component and data-asset types that templates, scenes and bundles may contain. Only
/// registered names are ever turned into objects: data never names a .NET type directly. Register at
/// start-up, before loading; lookups are safe from the decoding threads.
/// </summary>
public static class TypeRegistry
{
    static readonly ConcurrentDictionary<string, RegisteredType> ByName = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<Type, RegisteredType> ByType = new();

    static TypeRegistry() => EngineComponentTypes.Register();

    /// <summary>Registers a component type under <paramref name="name"/> (its class name by default).</summary>
    public static RegisteredType RegisterComponent<T>(string? name = null, TypeSerializer? serializer = null) where T : Component, new() =>
        Register(typeof(T), name, static () => new T(), serializer);

    /// <summary>Registers a data-asset type (a descriptor loaded from ".asset.json" files and bundles).</summary>
    public static RegisteredType RegisterDataAsset<T>(string? name = null, TypeSerializer? serializer = null) where T : DataAsset, new() =>
        Register(typeof(T), name, static () => new T(), serializer);

    /// <summary>Registers a component or data-asset type with its own factory.</summary>
    public static RegisteredType Register(Type type, string? name, Func<object> factory, TypeSerializer? serializer = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) && !typeof(DataAsset).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is neither a component nor a data asset.", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("Transforms are part of every scene object.", nameof(type));
        name ??= type.Name;
        if (name.Length == 0) throw new ArgumentException("A registered type needs a name.", nameof(name));
        var registered = new RegisteredType(name, type, factory, serializer ?? MemberSerializer.For(type));
        if (ByName.TryGetValue(name, out var previous) && previous.Type != type)
            Log.Warning($"TypeRegistry: '{name}' now names {type.FullName} instead of {previous.Type.FullName}.");
        ByName[name] = registered;
        ByType[type] = registered;
        return registered;
    }

    /// <summary>
    /// Teaches serialised data a value type of its own (such as a colour): how it reads from and writes to JSON.
    /// </summary>
    public static void RegisterValueType<T>(Func<JsonElement, T> read, Action<Utf8JsonWriter, T> write) where T : struct =>
        SerializedValues.Converters[typeof(T)] = new SerializedValues.ValueConverter(el => read(el), (w, v) => write(w, (T)v));

    public static RegisteredType? Find(string name) => ByName.GetValueOrDefault(name);

    public static RegisteredType? Find(Type type) => ByType.GetValueOrDefault(type);

    public static RegisteredType? FindComponentType(string name) => Find(name) is { IsComponent: true } t ? t : null;

    public static RegisteredType? FindDataType(string name) => Find(name) is { IsDataAsset: true } t ? t : null;

    /// <summary>The registration of a type, or an unnamed one made on the fly for copying live objects.</summary>
    internal static TypeSerializer SerializerFor(Type type) => Find(type)?.Serializer ?? MemberSerializer.For(type);
}
