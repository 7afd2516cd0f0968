using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Lua;

/// <summary>
/// The game's lighting values for one scene (<see cref="mIsScene"/> true: main and back light, shadow colour and
/// strength) or one character lighting setup (ambient, main and back light), pushed to the global shader state when
/// the component starts. The light directions point towards the light and can be taken from marker objects
/// ("MainLight"/"BackLight", "ObjMainLight"/"ObjBackLight"). A global class, as scripts name it.
/// </summary>
[LuaBind(BindList.Custom)]
public sealed class ShaderInfo : Behaviour
{
    [LuaHide] public const string MainLightDirKey = "_GlobalMainLightDir";
    [LuaHide] public const string BackLightDirKey = "_GlobalBackLightDir";
    [LuaHide] public const string ObjMainLightDirKey = "_GlobalObjMainLightDir";
    [LuaHide] public const string ObjBackLightDirKey = "_GlobalObjBackLightDir";

    [LuaHide]
    public ShaderItemVector[] mVectorItems =
    [
        new(MainLightDirKey, Vector4.Zero, false, true),
        new("_GlobalMainLightColor", Vector4.Zero, true, true),
        new(BackLightDirKey, Vector4.Zero, false, true),
        new("_GlobalBackLightColor", Vector4.Zero, true, true),
        new("_ShadowColor", Vector4.Zero, true, true),
        new("_GlobalObjAmbientColor", new Vector4(1, 1, 1, 0), true, false),
        new(ObjMainLightDirKey, Vector4.Zero, false, false),
        new("_GlobalObjMainLightColor", new Vector4(1, 1, 1, 0), true, false),
        new(ObjBackLightDirKey, Vector4.Zero, false, false),
        new("_GlobalObjBackLightColor", new Vector4(0.7f, 0.7f, 0.7f, 0), true, false),
    ];

    [LuaHide]
    public ShaderItemFloat[] mFloatItems = [new("_ShadowFactor", 0.8f, true)];

    [LuaHide]
    public bool mIsScene = true;

    [LuaHide]
    protected override void Start() => RefreshLight();

    /// <summary>Pushes every value of this component's set (scene or character) to the global shader state.</summary>
    public void RefreshLight()
    {
        foreach (var item in mVectorItems)
            if (item is not null && item.IsScene == mIsScene) item.Push();
        foreach (var item in mFloatItems)
            if (item is not null && item.IsScene == mIsScene) item.Push();
    }

    /// <summary>False when a vector of this component's set is still zero (not filled in).</summary>
    [LuaHide]
    public bool Check()
    {
        foreach (var item in mVectorItems)
            if (item is not null && item.IsScene == mIsScene && item.Value == Vector4.Zero) return false;
        return true;
    }

    /// <summary>The first vector named <paramref name="name"/> of either set: true and its x, y, z (w is 0); false and zeros when there is none.</summary>
    public bool GetShaderVector(string name, out float x, out float y, out float z, out float w)
    {
        w = 0f;
        foreach (var item in mVectorItems)
        {
            if (item is null || item.Key != name) continue;
            x = item.Value.X;
            y = item.Value.Y;
            z = item.Value.Z;
            return true;
        }
        x = y = z = 0f;
        return false;
    }

    /// <summary>The first vector named <paramref name="name"/>, whole, or zero.</summary>
    [LuaHide]
    public Vector4 GetShaderVectorV(string name)
    {
        foreach (var item in mVectorItems)
            if (item is not null && item.Key == name) return item.Value;
        return Vector4.Zero;
    }

    [LuaHide]
    public void SyncSceneLight() => SyncLight("MainLight", "BackLight", MainLightDirKey, BackLightDirKey, mirrorBack: false);

    [LuaHide]
    public void SyncObjLight() => SyncLight("ObjMainLight", "ObjBackLight", ObjMainLightDirKey, ObjBackLightDirKey, mirrorBack: true);

    void SyncLight(string mainName, string backName, string mainKey, string backKey, bool mirrorBack)
    {
        var m = Vector3.Zero;
        var b = Vector3.Zero;
        var main = SceneObject.Find(mainName);
        if (main is not null) m = TowardsLight(main);
        var back = SceneObject.Find(backName);
        if (back is not null) b = TowardsLight(back);
        else if (mirrorBack) b = new Vector3(-m.X, m.Y, -m.Z);
        foreach (var item in mVectorItems)
        {
            if (item is null) continue;
            if (item.Key == mainKey) item.SetValue(m.X, m.Y, m.Z, 0f);
            else if (item.Key == backKey) item.SetValue(b.X, b.Y, b.Z, 0f);
        }
    }

    static Vector3 TowardsLight(SceneObject marker)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, marker.Transform.Rotation);
        return forward.LengthSquared() < 1e-12f ? Vector3.Zero : -Vector3.Normalize(forward);
    }
}
