using System.Numerics;
using System.Text;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Navigation;
using VorskClient;

namespace Vorsk.Tools.Build;

/// <summary>
/// The build's navigation bake: loads a map template from the game's resources, builds the navigation mesh of its
/// mesh filters and colliders (<see cref="NavMeshSourceCollector"/>) over their bounds, and gives what replaces the
/// template's file in the bundle: the template with its <see cref="MapInfo.mNaMeshData"/> set, and the mesh beside it
/// as the data asset "NAME_navmesh". The map then brings its mesh when it loads.
/// </summary>
internal static class NavMeshBakeStep
{
    public static IReadOnlyList<ImportedAsset> Bake(string gameDirectory, NavMeshManifestEntry entry, BundleSource template)
    {
        using var instance = MapTemplateInstance.Load(gameDirectory, entry.Template, template, "navigation bake", "baked navigation mesh");
        var sources = NavMeshSourceCollector.Collect([instance.Root.Transform], new Vector3(float.MinValue), new Vector3(float.MaxValue));
        if (sources.Count == 0) throw new BuildException(template.FullPath, "has no meshes or colliders to build a navigation mesh from");
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var source in sources)
            foreach (var v in source.Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
        var settings = new NavMeshBuildSettings
        {
            AgentRadius = entry.AgentRadius, AgentHeight = entry.AgentHeight, MaxSlope = entry.MaxSlope, StepHeight = entry.StepHeight, CellSize = entry.CellSize,
        };
        NavMeshData data;
        try { data = NavMeshBuilder.Build(sources, min - new Vector3(0, 1, 0), max + new Vector3(0, settings.AgentHeight, 0), settings); }
        catch (ArgumentException e) { throw new BuildException(template.FullPath, $"navigation bake: {e.Message}"); }
        data.Name = $"{instance.Name}_navmesh";
        instance.Map.mNaMeshData = data;
        return
        [
            instance.ToTemplateAsset(),
            new ImportedAsset($"{instance.Folder}{data.Name}.asset.json", nameof(NavMeshData), Encoding.UTF8.GetBytes(DataAssetJson.ToJson(data))),
        ];
    }
}
