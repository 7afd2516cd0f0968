using Vorsk.Lua;
using Vorsk.UI;

namespace VorskClient;

/// <summary>Script functions on UI components.</summary>
[LuaBind(BindList.Custom)]
public static class GComponentExtension
{
    /// <summary>
    /// Shows item <paramref name="name"/> of package <paramref name="boundle"/> in the child named "icon": an image
    /// takes it as its sprite (its size too with <paramref name="isSource"/>), a loader as its URL; nothing without such a child.
    /// </summary>
    public static void SetIcon(this GComponent t, string boundle, string name, bool isSource = false)
    {
        switch (t.GetChild("icon"))
        {
            case GImage image: image.SetSprite(boundle, name, isSource); break;
            case GLoader loader: loader.SetUrl(boundle, name); break;
        }
    }
}
