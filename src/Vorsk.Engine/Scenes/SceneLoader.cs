using Vorsk.Engine.Core;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Assets.Templates;

namespace Vorsk.Engine.Scenes;

/// <summary>
/// Additive scene loading and unloading by name or path. A load looks for the scene in the loaded bundles
/// (by scene path, path without extension, or scene name, case-insensitively), then among the ".scene.json"
/// files under <see cref="Resources.AssetsDirectory"/> (raw mode: "Resources/maps/town/town" is the file
/// "Assets/Resources/maps/town/town.scene.json"). The file is read and parsed on the thread pool; the scene
/// and its objects are made on the main thread. Loaded scenes are added, never made active.
/// </summary>
public static class SceneLoader
{
    /// <summary>Starts loading a scene additively; null (with an error logged) when no loaded bundle or scene file has it.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string nameOrPath)
    {
        var engine = EngineLoop.RequireCurrent();
        Func<SceneAsset?>? read = null;
        string path = nameOrPath;
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (bundle.FindScenePath(nameOrPath) is not { } scenePath) continue;
            path = scenePath;
            read = () => bundle.LoadSceneData(scenePath, SceneAsset.Decoder) as SceneAsset;
            break;
        }
        if (read is null && Resources.FindSceneFile(nameOrPath) is { } file)
        {
            path = file.RelativePath;
            read = () => Resources.LoadSceneData(file.FullPath, file.RelativePath, SceneAsset.Decoder) as SceneAsset;
        }
        if (read is null)
        {
            Log.Error($"SceneLoader: scene '{nameOrPath}' is in no loaded bundle and no scene file.");
            return null;
        }

        var operation = new SceneLoadOperation(nameOrPath);
        string scenePathForEngine = path;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            SceneAsset? data = null;
            try { data = read(); }
            catch (Exception e) { Log.Error($"SceneLoader: scene '{nameOrPath}' could not be read: {e.Message}"); }
            operation.ReportProgress(0.9f);
            engine.Post(_ => Build(engine, operation, data, scenePathForEngine), null);
        }, null);
        return operation;
    }

    static void Build(EngineLoop engine, SceneLoadOperation operation, SceneAsset? data, string path)
    {
        if (data is null)
        {
            operation.Finish(null);
            return;
        }
        var scene = engine.CreateScene(AssetFileKinds.PlainName(path), path);
        try { HierarchyBuilder.BuildAll(data.Roots, data.Assets, null, scene); }
        catch (Exception e) { Log.Error($"SceneLoader: the objects of scene '{path}' could not be made: {e.Message}"); }
        EngineObject.DestroyImmediate(data);
        operation.Finish(scene);
    }

    /// <summary>Starts unloading a loaded scene; null when no loaded scene has that name or path.</summary>
    public static SceneUnloadOperation? UnloadSceneAsync(string nameOrPath)
    {
        var scene = GetSceneByNameOrPath(nameOrPath);
        return scene is null ? null : UnloadSceneAsync(scene);
    }

    public static SceneUnloadOperation? UnloadSceneAsync(Scene scene)
    {
        var engine = EngineLoop.RequireCurrent();
        if (!scene.IsLoaded || ReferenceEquals(scene, engine.PersistentScene) || !engine.LoadedScenes.Contains(scene)) return null;
        var operation = new SceneUnloadOperation(scene);
        engine.Post(_ =>
        {
            engine.UnloadScene(scene);
            operation.Finish();
        }, null);
        return operation;
    }

    /// <summary>A loaded scene whose name or path (with or without extension or leading "Assets/") matches, case-insensitively.</summary>
    public static Scene? GetSceneByNameOrPath(string nameOrPath)
    {
        var engine = EngineLoop.Current;
        if (engine is null) return null;
        string key = Comparable(nameOrPath);
        foreach (var scene in engine.LoadedScenes)
            if (string.Equals(scene.Name, nameOrPath, StringComparison.OrdinalIgnoreCase)
                || (scene.Path.Length > 0 && string.Equals(Comparable(scene.Path), key, StringComparison.OrdinalIgnoreCase)))
                return scene;
        return null;
    }

    static string Comparable(string path)
    {
        path = path.Replace('\\', '/').TrimStart('/');
        if (path.StartsWith("Assets/", StringComparison.OrdinalIgnoreCase)) path = path[7..];
        return AssetFileKinds.PathWithoutExtension(path);
    }
}
