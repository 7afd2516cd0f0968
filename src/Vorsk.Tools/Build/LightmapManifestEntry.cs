namespace Vorsk.Tools.Build;

/// <summary>A map template whose light maps the build bakes: its path under Assets/Resources and each object's tile size in texels.</summary>
public sealed record LightmapManifestEntry(string Template, int Texels);
