using Vorsk.Engine.Core;

namespace Vorsk.Engine.Assets;

/// <summary>What a decoder knows about the asset it decodes, and how it reaches the assets it refers to.</summary>
public sealed class AssetDecodeContext
{
    readonly IAssetSource _source;

    internal AssetDecodeContext(IAssetSource source, string path, string typeName, DecodeChain chain)
    {
        _source = source;
        Path = path;
        TypeName = typeName;
        Name = AssetFileKinds.PlainName(path);
        Chain = chain;
    }

    /// <summary>Path of the asset in its bundle, or its path under the resources folder.</summary>
    public string Path { get; }

    /// <summary>The name the object gets: the file name without extension.</summary>
    public string Name { get; }

    public string TypeName { get; }

    internal DecodeChain Chain { get; }

    /// <summary>Describes where the asset comes from, for error messages.</summary>
    public string SourceDescription => _source.Description;

    /// <summary>
    /// Loads another asset of the same bundle (or of the resources folder in raw mode) by name, of the given
    /// type; the same object that a direct load of it gives. Null, with an error logged, when it is missing.
    /// </summary>
    public EngineObject? LoadReference(string name, Type type)
    {
        var result = _source.LoadReferenced(name, type, this);
        if (result is null) Log.Error($"{_source.Description}: '{Path}' refers to '{name}' ({type.Name}), which cannot be loaded.");
        return result;
    }

    public T? LoadReference<T>(string name) where T : EngineObject => LoadReference(name, typeof(T)) as T;
}
