namespace Vorsk.Tools.Build;

/// <summary>One bundle entry made by an importer: its name in the bundle, its asset type and its bytes.</summary>
public sealed record ImportedAsset(string NameInBundle, string TypeName, byte[] Data);
