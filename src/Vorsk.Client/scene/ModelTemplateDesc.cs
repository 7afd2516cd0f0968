using Vorsk.Engine.Assets;
using Vorsk.Engine.Core;
using Vorsk.Lua;

/// <summary>A model as shipped in a bundle: the object template to make instances of.</summary>
[LuaBind(BindList.Custom)]
public sealed class ModelTemplateDesc : DataAsset
{
    /// <summary>The model's object template.</summary>
    public SceneObjectTemplate? mModelObj;

    /// <summary>A new instance of the model template as a root of the active scene, and its transform; null and null without a template.</summary>
    public SceneObject? CreateObj(out Transform? trans)
    {
        trans = null;
        if (mModelObj is not { IsAlive: true } template) return null;
        var obj = template.Instantiate();
        trans = obj.Transform;
        return obj;
    }
}
