using Vorsk.Engine.Core;
using Vorsk.Engine.Numerics;
using Vorsk.Engine.Rendering;
using Vorsk.Lua;
using Vorsk.UI;

namespace VorskClient;

/// <summary>
/// Model views on UI graphs: a model rendered by a camera of its own into the graph (<see cref="RenderImage"/>),
/// turned by dragging sideways over a transparent area laid just beneath the graph, 50 pixels in from each side;
/// a drag of 2 pixels to the right turns the model 1 degree to the left.
/// </summary>
[LuaBind(BindList.Custom)]
public static class GGraphExtension
{
    /// <summary>A new model view showing <paramref name="go"/> in the graph; dragging turns the model.</summary>
    public static RenderImage SetModel(this GGraph graph, SceneObject go) => Create(graph, go);

    /// <summary>A new model view in the graph without a model; dragging turns its model root.</summary>
    public static RenderImage GetRenderImage(this GGraph graph) => Create(graph, null);

    /// <summary>Shows <paramref name="go"/> directly inside the UI, as the graph's native object; returns the wrapper.</summary>
    public static GoWrapper SetSceneObject(this GGraph graph, SceneObject go)
    {
        var wrapper = new GoWrapper(go);
        graph.SetNativeObject(wrapper);
        return wrapper;
    }

    static RenderImage Create(GGraph graph, SceneObject? go)
    {
        float w = graph.Width, h = graph.Height, x = graph.X, y = graph.Y;
        var drag = new GGraph { Touchable = true };
        drag.SetXY(x + 50, y);
        drag.DrawRect(w - 100, h, 0, new Color(0, 0, 0, 0), new Color(0, 0, 0, 0));
        if (graph.Parent is { } parent) parent.AddChildAt(drag, parent.GetChildIndex(graph));

        var view = new RenderImage(graph);
        if (go is not null) view.LoadModel(go);
        view.SetDragGraph(drag);
        float lastX = 0f;
        UIEventSlots.Replace(drag.OnTouchBegin, context =>
        {
            lastX = context.InputEvent.X;
            context.CaptureTouch();
            context.StopPropagation();
        });
        UIEventSlots.Replace(drag.OnTouchMove, context =>
        {
            var turned = go?.Transform ?? view.modelRoot;
            if (!turned.IsAlive) return;
            float touchX = context.InputEvent.X;
            var e = turned.LocalEulerAngles;
            turned.LocalRotation = MathUtil.FromEuler(e.X, e.Y + (touchX - lastX) * -0.5f, e.Z);
            lastX = touchX;
        });
        return view;
    }
}
