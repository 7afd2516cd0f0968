using Vorsk.Lua;
using Vorsk.UI;

namespace VorskClient;

/// <summary>Script functions on UI components: controller callbacks and icons.</summary>
[LuaBind(BindList.Custom)]
public static class GComponentExtension
{
    /// <summary>A controller change: the selected page index and the one before.</summary>
    public delegate void EventChangeDelegate(int index, int preIndex);

    /// <summary>
    /// Calls <c>action(index, preIndex)</c> on every change of the component's controller <paramref name="name"/>
    /// (replacing the callback registered before) and returns the controller; nil, registering nothing, when there is none.
    /// </summary>
    public static Controller? AddControllerCallback(this GComponent t, string name, EventChangeDelegate action)
    {
        var controller = t.GetController(name);
        if (controller is null) return null;
        UIEventSlots.Replace(controller.OnChanged, _ => action(controller.SelectedIndex, controller.PreviousIndex));
        return controller;
    }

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
