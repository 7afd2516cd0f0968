using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// Registers material descriptors and hands out pooled copies of their materials by name. A copy carries the
/// registered material's name, which is how <see cref="FreeMaterial"/> finds its pool; a material whose name is
/// not registered is destroyed when given back. A copy given back twice goes into its pool once, and the
/// registered material itself is never pooled or destroyed through <see cref="FreeMaterial"/>. Main thread only.
/// </summary>
[LuaBind(BindList.Custom)]
public sealed class MaterialManager : Singleton<MaterialManager>
{
    static readonly int _MainTexKey = Shader.PropertyToID("_MainTex");

    internal readonly Dictionary<string, MaterialItem> mMaterialItemMap = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Queue<Material>> mMaterialMap = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, ShaderExchangeItem> mShaderExchangeMap = new(StringComparer.Ordinal);

    /// <summary>The shader property id of "_MainTex".</summary>
    public static int MainTexKey => _MainTexKey;

    /// <summary>Registers every material and shader exchange of the descriptor; names already registered keep their first registration.</summary>
    public void RegisterMaterialDesc(MaterialDesc? desc)
    {
        if (desc is null) return;
        foreach (var item in desc.mMaterialList)
        {
            if (item?.material is not { } material) continue;
            if (mMaterialItemMap.TryAdd(material.Name, item)) mMaterialMap[material.Name] = new Queue<Material>();
        }
        if (desc.mShaderExchangeList is null) return;
        foreach (var exchange in desc.mShaderExchangeList)
            if (exchange is not null) mShaderExchangeMap.TryAdd(exchange.srcShaderName, exchange);
    }

    /// <summary>A copy of the registered material <paramref name="name"/> showing <paramref name="orgMat"/>'s main texture, and its type; nil and 0 for a name that is not registered.</summary>
    public Material? CreateMaterial(string name, Material? orgMat, out int type)
    {
        type = 0;
        var copy = TakeCopy(name, out var item);
        if (copy is null || item is null) return null;
        if (copy.HasProperty(_MainTexKey)) copy.SetTexture(_MainTexKey, orgMat?.GetTexture(_MainTexKey));
        type = item.type;
        return copy;
    }

    /// <summary>A copy of the registered material <paramref name="name"/> whose main texture is <paramref name="mainTex"/>; nil for a name that is not registered.</summary>
    public Material? CreateMaterialWithMainTex(string name, Texture? mainTex)
    {
        var copy = TakeCopy(name, out _);
        copy?.SetTexture(_MainTexKey, mainTex);
        return copy;
    }

    Material? TakeCopy(string name, out MaterialItem? item)
    {
        item = null;
        if (name is null || !mMaterialMap.TryGetValue(name, out var pool) || !mMaterialItemMap.TryGetValue(name, out item)) return null;
        while (pool.Count > 0)
        {
            var idle = pool.Dequeue();
            if (idle.IsAlive) return idle;
        }
        if (item.material is not { IsAlive: true } template) return null;
        return new Material(template) { Name = template.Name };
    }

    /// <summary>The registered type of material <paramref name="name"/>, or -1.</summary>
    public int GetMaterialType(string name) =>
        name is not null && mMaterialItemMap.TryGetValue(name, out var item) ? item.type : -1;

    /// <summary>Gives a copy back: into its pool when its name is registered (main texture cleared), otherwise it is destroyed.</summary>
    public void FreeMaterial(Material? mat)
    {
        if (mat is null || !mat.IsAlive) return;
        if (mMaterialItemMap.TryGetValue(mat.Name, out var item) && mMaterialMap.TryGetValue(mat.Name, out var pool))
        {
            if (ReferenceEquals(item.material, mat))
            {
                Log.Warning($"MaterialManager: '{mat.Name}' is the registered material itself, not a copy; it was not freed.");
                return;
            }
            if (pool.Contains(mat)) return;
            mat.SetTexture(_MainTexKey, null);
            pool.Enqueue(mat);
            return;
        }
        EngineObject.Destroy(mat);
    }

    /// <summary>The shader of the registered material <paramref name="name"/>, or nil.</summary>
    public Shader? GetMaterialShader(string name) =>
        name is not null && mMaterialItemMap.TryGetValue(name, out var item) && item.material is { IsAlive: true } m ? m.Shader : null;

    /// <summary>The shader that replaces shader <paramref name="name"/>: from the loaded shader descriptor its exchange names; nil at any missing step.</summary>
    public Shader? GetExchangeShader(string name)
    {
        if (name is null || !mShaderExchangeMap.TryGetValue(name, out var exchange)) return null;
        var desc = AssetManager.Instance.GetShaderDesc(exchange.dstBundleName, exchange.dstAssetName);
        return desc?.GetShader(exchange.dstShaderName);
    }

    /// <summary>Destroys every idle copy and forgets every registration.</summary>
    public void Clear()
    {
        foreach (var pool in mMaterialMap.Values)
            foreach (var idle in pool) EngineObject.Destroy(idle);
        mMaterialMap.Clear();
        mMaterialItemMap.Clear();
        mShaderExchangeMap.Clear();
    }
}
