namespace Vorsk.Engine.Assets;

/// <summary>What <see cref="Resources.Reload"/> did with a changed file.</summary>
public enum ResourceReloadResult
{
    /// <summary>Nothing is loaded from the file; the next load reads it as it is now.</summary>
    NotLoaded,
    /// <summary>The loaded object took the new content in place.</summary>
    Reloaded,
    /// <summary>The file did not read or decode; the loaded object is unchanged.</summary>
    Failed,
    /// <summary>The kind cannot change in place; the object was forgotten, so a fresh load (after a restart) reads the new file.</summary>
    NotInPlace,
}
