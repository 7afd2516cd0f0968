namespace Vorsk.Engine.Core;

/// <summary>A set of root scene objects loaded together; unloading a scene destroys its objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    public Scene(string name, string path = "")
    {
        Name = name;
        Path = path;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>Asset path of the scene in its bundle, or empty for scenes made in code.</summary>
    public string Path { get; }

    /// <summary>True once the scene finished loading.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Number of scene objects at the top of the hierarchy.</summary>
    public int RootCount => Roots.Count;

    /// <summary>The scene objects at the top of the scene's hierarchy.</summary>
    public IReadOnlyList<SceneObject> GetRootObjects() => Roots;

    public override string ToString() => Name;
}
