using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using Vorsk.Lua;
using VorskClient;

/// <summary>
/// Adds and removes the materials of <see cref="MaterialManager"/> on one renderer (a type-0 material replaces the
/// main one in slot 0, other types are layered after the renderer's own materials, one per type), exchanges the
/// main shader and sets material properties per renderer (through its property block) or per material. It
/// controls <see cref="mRenderer"/>, or the renderer on its own object when none is set. A global class, as
/// scripts name it.
/// </summary>
[LuaBind(BindList.Custom)]
public sealed class MaterialController : Behaviour
{
    [LuaHide] public const string DefaultMatName = "default";
    [LuaHide] public const string CustomMatName = "_custom";
    static Color _scratchColor;
    static System.Numerics.Vector4 _scratchVector;

    [LuaHide] public Material? mMainTempMaterial;
    [LuaHide] public List<Material> mTempMaterialList = new();
    [LuaHide] public Material?[]? mOrgMaterials;
    [LuaHide] public Material?[]? mCurMaterials;
    [LuaHide] public Renderer? mRenderer;
    [LuaHide] public MaterialPropertyBlock? mPropertyBlock;

    [LuaHide]
    protected override void Awake()
    {
        mRenderer ??= SceneObject.GetComponent<Renderer>();
        mPropertyBlock = new MaterialPropertyBlock();
    }

    [LuaHide]
    protected override void OnDestroy()
    {
        var manager = MaterialManager.Instance;
        if (mMainTempMaterial is not null) manager.FreeMaterial(mMainTempMaterial);
        mMainTempMaterial = null;
        foreach (var m in mTempMaterialList) manager.FreeMaterial(m);
        mTempMaterialList.Clear();
        if (mOrgMaterials is not null)
            foreach (var m in mOrgMaterials) DestroyImmediate(m);
        mOrgMaterials = null;
        mCurMaterials = null;
    }

    /// <summary>Adds the registered material <paramref name="name"/>: type 0 replaces the main material, other types replace the layered material of that type.</summary>
    public void AddMaterial(string name)
    {
        if (!FirstUse()) return;
        var copy = MaterialManager.Instance.CreateMaterial(name, mOrgMaterials!.Length > 0 ? mOrgMaterials[0] : null, out int type);
        if (copy is null) return;
        RemoveByType(type);
        if (type != 0) mTempMaterialList.Add(copy);
        else mMainTempMaterial = copy;
        Refresh();
    }

    /// <summary>Removes the added material of the type registered for <paramref name="name"/>.</summary>
    public void RemoveMaterial(string name)
    {
        int type = MaterialManager.Instance.GetMaterialType(name);
        if (type < 0) return;
        RemoveByType(type);
        Refresh();
    }

    /// <summary>Gives back every added material: the renderer shows its own materials again.</summary>
    public void ClearAllMaterials()
    {
        var manager = MaterialManager.Instance;
        if (mMainTempMaterial is not null) manager.FreeMaterial(mMainTempMaterial);
        mMainTempMaterial = null;
        foreach (var m in mTempMaterialList) manager.FreeMaterial(m);
        mTempMaterialList.Clear();
        Refresh();
    }

    /// <summary>Replaces the main material by a copy of it drawn with the exchange shader of its shader, when one is registered and loaded.</summary>
    public void ExchangeShader()
    {
        if (!FirstUse() || mOrgMaterials!.Length == 0 || mOrgMaterials[0] is not { IsAlive: true } first) return;
        var shader = MaterialManager.Instance.GetExchangeShader(first.Shader.Name);
        if (shader is null) return;
        var custom = new Material(shader) { Name = CustomMatName };
        custom.CopyPropertiesFrom(first);
        if (mMainTempMaterial is not null) MaterialManager.Instance.FreeMaterial(mMainTempMaterial);
        mMainTempMaterial = custom;
        Refresh();
    }

    /// <summary>Sets colour <paramref name="id"/> for this renderer only (components 0..1).</summary>
    public void SetPropertyColor(int id, float r, float g, float b, float a)
    {
        _scratchColor = new Color(r, g, b, a);
        if (BeginBlock() is not { } block) return;
        block.SetColor(id, _scratchColor);
        mRenderer!.SetPropertyBlock(block);
    }

    /// <summary>Sets float <paramref name="id"/> for this renderer only.</summary>
    public void SetPropertyFloat(int id, float val)
    {
        if (BeginBlock() is not { } block) return;
        block.SetFloat(id, val);
        mRenderer!.SetPropertyBlock(block);
    }

    /// <summary>Sets vector <paramref name="id"/> for this renderer only.</summary>
    public void SetPropertyVector(int id, float x, float y, float z, float w)
    {
        _scratchVector = new System.Numerics.Vector4(x, y, z, w);
        if (BeginBlock() is not { } block) return;
        block.SetVector(id, _scratchVector);
        mRenderer!.SetPropertyBlock(block);
    }

    /// <summary>Sets colour <paramref name="id"/> on the first shown material named <paramref name="name"/>, or else on the first such own material.</summary>
    public void SetMaterialColor(string name, int id, float r, float g, float b, float a)
    {
        if (!FirstUse()) return;
        _scratchColor = new Color(r, g, b, a);
        var target = FindNamed(mCurMaterials, name) ?? FindNamed(mOrgMaterials, name);
        target?.SetColor(id, _scratchColor);
    }

    /// <summary>Sets float <paramref name="id"/> on the first shown and the first own material named <paramref name="name"/>.</summary>
    public void SetMaterialFloat(string name, int id, float val)
    {
        if (!FirstUse()) return;
        FindNamed(mCurMaterials, name)?.SetFloat(id, val);
        FindNamed(mOrgMaterials, name)?.SetFloat(id, val);
    }

    /// <summary>Sets int <paramref name="id"/> on the first shown and the first own material named <paramref name="name"/>.</summary>
    public void SetMaterialInt(string name, int id, int val)
    {
        if (!FirstUse()) return;
        FindNamed(mCurMaterials, name)?.SetInt(id, val);
        FindNamed(mOrgMaterials, name)?.SetInt(id, val);
    }

    /// <summary>Sets texture <paramref name="id"/> on the first shown and the first own material named <paramref name="name"/>.</summary>
    public void SetMaterialTex(string name, int id, Texture? tex)
    {
        if (!FirstUse()) return;
        FindNamed(mCurMaterials, name)?.SetTexture(id, tex);
        FindNamed(mOrgMaterials, name)?.SetTexture(id, tex);
    }

    static Material? FindNamed(Material?[]? materials, string name)
    {
        if (materials is null) return null;
        foreach (var m in materials)
            if (m is { IsAlive: true } && m.Name == name) return m;
        return null;
    }

    /// <summary>The renderer's current overrides read into <see cref="mPropertyBlock"/>, or null without a renderer.</summary>
    MaterialPropertyBlock? BeginBlock()
    {
        if (mRenderer is not { IsAlive: true } renderer) return null;
        var block = mPropertyBlock ??= new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        return block;
    }

    /// <summary>Takes the renderer's own materials once; false when there is no renderer to control.</summary>
    bool FirstUse()
    {
        if (mOrgMaterials is not null) return true;
        if (mRenderer is not { IsAlive: true } renderer)
        {
            Log.Warning($"MaterialController '{Name}': no renderer to control.");
            return false;
        }
        mOrgMaterials = renderer.Materials;
        if (mOrgMaterials.Length > 0 && mOrgMaterials[0] is { } first) first.Name = DefaultMatName;
        return true;
    }

    void RemoveByType(int type)
    {
        var manager = MaterialManager.Instance;
        if (type == 0)
        {
            if (mMainTempMaterial is not null) manager.FreeMaterial(mMainTempMaterial);
            mMainTempMaterial = null;
            return;
        }
        for (int i = 0; i < mTempMaterialList.Count; i++)
        {
            var m = mTempMaterialList[i];
            if (manager.GetMaterialType(m.Name) != type) continue;
            manager.FreeMaterial(m);
            mTempMaterialList.RemoveAt(i);
            return;
        }
    }

    void Refresh()
    {
        if (mOrgMaterials is null || mRenderer is not { IsAlive: true } renderer) return;
        int n = mOrgMaterials.Length + mTempMaterialList.Count;
        if (mCurMaterials is null || mCurMaterials.Length != n) mCurMaterials = new Material?[n];
        for (int i = 0; i < mOrgMaterials.Length; i++) mCurMaterials[i] = mOrgMaterials[i];
        if (mMainTempMaterial is not null && n > 0) mCurMaterials[0] = mMainTempMaterial;
        for (int i = 0; i < mTempMaterialList.Count; i++) mCurMaterials[mOrgMaterials.Length + i] = mTempMaterialList[i];
        renderer.SharedMaterials = mCurMaterials;
    }
}
