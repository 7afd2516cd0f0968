/*
 * Ties a registered name to a type, the factory that makes its instances and the serialiser for
 * their data, all fixed at construction.
 */
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Assets.Serialization;

/// <summary>A component or data-asset type known by name to templates, scenes and bundles.</summary>
public sealed class RegisteredType
{
    readonly Func<object> _factory;

    internal RegisteredType(string name, Type type, Func<object> factory, TypeSerializer serializer)
    {
        Name = name;
        Type = type;
        _factory = factory;
        Serializer = serializer;
    }

    public string Name { get; }

    public Type Type { get; }

    public TypeSerializer Serializer { get; }

    public bool IsComponent => typeof(Component).IsAssignableFrom(Type);

    public bool IsDataAsset => typeof(DataAsset).IsAssignableFrom(Type);

    /// <summary>
    /// Typed as object, so callers cast the result, as SceneObjectCopier does to Component.
    /// </summary>
    public object CreateInstance() => _factory();
}
