using Vorsk.Engine.Assets;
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
        using var instance = MapTemplateInstance.Load(gameDirectory, entry.Template, template, "light-map bake", "baked light maps");
        var result = LightmapBaker.Bake(instance.Root, new LightmapBakeSettings { TexelsPerObject = entry.Texels });
        var output = new List<ImportedAsset>();
        for (int i = 0; i < result.Lightmaps.Count; i++)
        {
            var texture = result.Lightmaps[i];
            texture.Name = $"{instance.Name}_lightmap_{i}";
            output.Add(new ImportedAsset($"{instance.Folder}{texture.Name}.png", AssetFileKinds.Texture2D, texture.EncodeToPng()));
        }
        foreach (var shared in result.ApplyTo(instance.Map))
            warnings.Add($"{template.FullPath}: several baked renderers are named \"{shared}\"; the map places them all like the first");
        output.Insert(0, instance.ToTemplateAsset());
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
}
