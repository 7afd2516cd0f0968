using System.Numerics;
using System.Text;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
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
                ?? throw new BuildException(template.FullPath, "cannot be loaded as an object template for the navigation bake");
            assets.AddRange(loaded.ReferencedAssets);
            root = loaded.Instantiate();
            var map = root.GetComponentInChildren<MapInfo>(includeInactive: true)
                ?? throw new BuildException(template.FullPath, "has no MapInfo to take the baked navigation mesh");
            var sources = NavMeshSourceCollector.Collect([root.Transform], new Vector3(float.MinValue), new Vector3(float.MaxValue));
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
            string name = AssetFileKinds.PlainName(template.NameInBundle);
            int slash = template.NameInBundle.LastIndexOf('/');
            string folder = slash < 0 ? "" : template.NameInBundle[..(slash + 1)];
            data.Name = $"{name}_navmesh";
            map.mNaMeshData = data;
            root.Name = loaded.Name;
            return
            [
                new ImportedAsset(template.NameInBundle, AssetFileKinds.SceneObjectTemplate, Encoding.UTF8.GetBytes(SceneObjectSerializer.ToTemplateJson(root))),
                new ImportedAsset($"{folder}{data.Name}.asset.json", nameof(NavMeshData), Encoding.UTF8.GetBytes(DataAssetJson.ToJson(data))),
            ];
        }
        finally
        {
            if (root is not null) EngineObject.DestroyImmediate(root);
            foreach (var asset in assets) Resources.UnloadAsset(asset);
            if (loaded is not null) Resources.UnloadAsset(loaded);
            Resources.AssetsDirectory = previousAssets;
            engine?.Dispose();
        }
    }
}
