namespace Vorsk.UI;

/// <summary>Gives a package's asset by bundle and asset name (a text asset, texture, font or sound), or null.</summary>
public delegate object? LoadResource(string bundleName, string assetName);
