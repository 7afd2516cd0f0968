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

    public string Name { get; }

    /// <summary>Asset path of the scene in its bundle, or empty for scenes made in code.</summary>
    public string Path { get; }

    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => Roots.Count;

    public IReadOnlyList<SceneObject> GetRootObjects() => Roots;

    public override string ToString() => Name;
}
