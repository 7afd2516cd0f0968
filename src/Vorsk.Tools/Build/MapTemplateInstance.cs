using System.Text;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using VorskClient;

namespace Vorsk.Tools.Build;

/// <summary>
/// A map template of the game's resources, loaded and instantiated for a bake step (with a headless engine when none
/// runs). Disposing it destroys the copy, forgets the loaded resources so a later bake or build reads the files
/// again, and puts the resource folder back.
/// </summary>
internal sealed class MapTemplateInstance : IDisposable
{
    readonly string _previousAssets;
    readonly EngineLoop? _engine;
    readonly List<EngineObject> _assets = [];
    SceneObjectTemplate? _loaded;

    MapTemplateInstance(string gameDirectory)
    {
        _previousAssets = Resources.AssetsDirectory;
        _engine = EngineLoop.Current is null ? StandardEngine.CreateHeadless(16, 16) : null;
        SceneTypes.Register();
        Resources.AssetsDirectory = Path.Combine(gameDirectory, "Assets");
    }

    public SceneObject Root { get; private set; } = null!;

    public MapInfo Map { get; private set; } = null!;

    public BundleSource Source { get; private set; } = null!;

    /// <summary>The template's plain name ("town" for "maps/town.prefab.json").</summary>
    public string Name => AssetFileKinds.PlainName(Source.NameInBundle);

    /// <summary>The folder part of the template's name in the bundle, with its trailing "/" ("maps/"), or "".</summary>
    public string Folder
    {
        get
        {
            int slash = Source.NameInBundle.LastIndexOf('/');
            return slash < 0 ? "" : Source.NameInBundle[..(slash + 1)];
        }
    }

    /// <summary>Loads <paramref name="templatePath"/> and makes a copy holding a <see cref="MapInfo"/>; <paramref name="bake"/> names the bake and <paramref name="product"/> what the map takes, for the errors.</summary>
    public static MapTemplateInstance Load(string gameDirectory, string templatePath, BundleSource source, string bake, string product)
    {
        var instance = new MapTemplateInstance(gameDirectory) { Source = source };
        try
        {
            instance._loaded = Resources.Load<SceneObjectTemplate>(AssetFileKinds.PathWithoutExtension(templatePath))
                ?? throw new BuildException(source.FullPath, $"cannot be loaded as an object template for the {bake}");
            instance._assets.AddRange(instance._loaded.ReferencedAssets);
            instance.Root = instance._loaded.Instantiate();
            instance.Map = instance.Root.GetComponentInChildren<MapInfo>(includeInactive: true)
                ?? throw new BuildException(source.FullPath, $"has no MapInfo to take the {product}");
            return instance;
        }
        catch
        {
            instance.Dispose();
            throw;
        }
    }

    /// <summary>The copy, written out as the template itself.</summary>
    public ImportedAsset ToTemplateAsset()
    {
        Root.Name = _loaded!.Name;
        return new ImportedAsset(Source.NameInBundle, AssetFileKinds.SceneObjectTemplate, Encoding.UTF8.GetBytes(SceneObjectSerializer.ToTemplateJson(Root)));
    }

    public void Dispose()
    {
        if (Root is not null) EngineObject.DestroyImmediate(Root);
        foreach (var asset in _assets) Resources.UnloadAsset(asset);
        if (_loaded is not null) Resources.UnloadAsset(_loaded);
        Resources.AssetsDirectory = _previousAssets;
        _engine?.Dispose();
    }
}
