using Vorsk.Engine.Assets;
using Vorsk.Engine.Core;
using Vorsk.Lua;

/// <summary>An effect as shipped in a bundle: its object template, whether it loops, and how long one run lasts.</summary>
[LuaBind(BindList.Custom)]
public sealed class ParticleTemplateDesc : DataAsset
{
    /// <summary>The effect's object template.</summary>
    public SceneObjectTemplate? mTemplate;

    /// <summary>Whether the effect loops.</summary>
    public bool mIsLoop;

    /// <summary>Seconds one run of the effect lasts.</summary>
    public float mLifeTime;

    /// <summary>A new instance of the effect template as a root of the active scene, and its transform; null and null without a template.</summary>
    public SceneObject? CreateObj(out Transform? trans)
    {
        trans = null;
        if (mTemplate is not { IsAlive: true } template) return null;
        var obj = template.Instantiate();
        trans = obj.Transform;
        return obj;
    }

    /// <summary>Whether the effect loops.</summary>
    public bool IsLoop() => mIsLoop;

    /// <summary>Seconds one run of the effect lasts.</summary>
    public float GetLifeTime() => mLifeTime;

    /// <summary>The effect's object template.</summary>
    public SceneObjectTemplate? GetTemplate() => mTemplate;
}
