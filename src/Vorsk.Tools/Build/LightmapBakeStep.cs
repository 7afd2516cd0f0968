using System.Text;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Tools.Lightmaps;
using VorskClient;

namespace Vorsk.Tools.Build;

/// <summary>
/// The build's light-map bake: loads a map template from the game's resources, bakes its light maps
/// (<see cref="LightmapBaker"/>) and gives what replaces the template's and its meshes' files in the bundle: the
/// template with its <see cref="MapInfo"/> filled in, the light maps as PNG textures beside it ("NAME_lightmap_0"...),
/// and the meshes that got light-map coordinates, re-encoded.
/// </summary>
internal static class LightmapBakeStep
{
    public static Dictionary<string, IReadOnlyList<ImportedAsset>> Bake(string gameDirectory, BundlePlan bundle, LightmapManifestEntry entry,
        BundleSource template, List<string> warnings)
    {
        var replaced = new Dictionary<string, IReadOnlyList<ImportedAsset>>(StringComparer.Ordinal);
        string previousAssets = Resources.AssetsDirectory;
        var engine = EngineLoop.Current is null ? StandardEngine.CreateHeadless(16, 16) : null;
        SceneObjectTemplate? loaded = null;
        SceneObject? root = null;
        List<EngineObject> assets = [];
        try
        {
            SceneTypes.Register();
            Resources.AssetsDirectory = Path.Combine(gameDirectory, "Assets");
            loaded = Resources.Load<SceneObjectTemplate>(AssetFileKinds.PathWithoutExtension(entry.Template))
                ?? throw new BuildException(template.FullPath, "cannot be loaded as an object template for the light-map bake");
            assets.AddRange(loaded.ReferencedAssets);
            root = loaded.Instantiate();
            var map = root.GetComponentInChildren<MapInfo>(includeInactive: true)
                ?? throw new BuildException(template.FullPath, "has no MapInfo to take the baked light maps");
            var result = LightmapBaker.Bake(root, new LightmapBakeSettings { TexelsPerObject = entry.Texels });
            string name = AssetFileKinds.PlainName(template.NameInBundle);
            int slash = template.NameInBundle.LastIndexOf('/');
            string folder = slash < 0 ? "" : template.NameInBundle[..(slash + 1)];
            var output = new List<ImportedAsset>();
            for (int i = 0; i < result.Lightmaps.Count; i++)
            {
                var texture = result.Lightmaps[i];
                texture.Name = $"{name}_lightmap_{i}";
                output.Add(new ImportedAsset($"{folder}{texture.Name}.png", AssetFileKinds.Texture2D, texture.EncodeToPng()));
            }
            foreach (var shared in result.ApplyTo(map))
                warnings.Add($"{template.FullPath}: several baked renderers are named \"{shared}\"; the map places them all like the first");
            // The copy of the template is written out as the template itself.
            root.Name = loaded.Name;
            output.Insert(0, new ImportedAsset(template.NameInBundle, AssetFileKinds.SceneObjectTemplate,
                Encoding.UTF8.GetBytes(SceneObjectSerializer.ToTemplateJson(root))));
            replaced[template.FullPath] = output;

            foreach (var mesh in result.GeneratedMeshes)
            {
                var source = bundle.Sources.FirstOrDefault(s => AssetFileKinds.KindOf(s.FullPath) == AssetFileKinds.Mesh
                    && AssetFileKinds.PlainName(s.NameInBundle) == mesh.Name)
                    ?? throw new BuildException(template.FullPath, $"mesh \"{mesh.Name}\" needs light-map coordinates but is not a mesh file (.vmesh) of bundle \"{bundle.Name}\"");
                replaced[source.FullPath] = [new ImportedAsset(source.NameInBundle, AssetFileKinds.Mesh, MeshFile.Encode(mesh))];
            }
            return replaced;
        }
        finally
        {
            if (root is not null) EngineObject.DestroyImmediate(root);
            // Loaded resources are forgotten so a later bake (or build) reads the files again.
            foreach (var asset in assets) Resources.UnloadAsset(asset);
            if (loaded is not null) Resources.UnloadAsset(loaded);
            Resources.AssetsDirectory = previousAssets;
            engine?.Dispose();
        }
    }
}
