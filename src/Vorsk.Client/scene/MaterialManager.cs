namespace VorskClient;

/// <summary>Pooled materials. Cleared on restart; the pool is not built yet.</summary>
public sealed class MaterialManager : Singleton<MaterialManager>
{
    public void Clear() { }
}
