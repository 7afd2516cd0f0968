using System.Numerics;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// One vertex of the UI draw path: position (screen pixels with y down for screen-space lists, the list's own
/// plane for world-space ones), vertex colour, and texture coordinates with the origin at the bottom-left.
/// </summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }

    public UIVertex(float x, float y, Color32 color, float u, float v)
    {
        Position = new Vector3(x, y, 0f);
        Color = color;
        Uv = new Vector2(u, v);
    }
}
