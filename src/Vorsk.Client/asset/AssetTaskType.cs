namespace VorskClient;

/// <summary>Type bits of asset tasks; a task's mask is the set of types it may run behind.</summary>
[Flags]
public enum AssetTaskType
{
    LoadBundle = 1,
    LoadAsset = 2,
    LoadAllAsset = 4,
    LoadScene = 8,
    UnloadBundle = 16,
    UnloadScene = 32,
    UnloadUnuseAsset = 64,
    DonwloadBundle = 128,
}
