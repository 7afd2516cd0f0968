namespace Vorsk.Tools.Build;

/// <summary>One source file of a bundle and the name its asset gets inside the bundle ("sub/icon.png").</summary>
public sealed record BundleSource(string FullPath, string NameInBundle);
