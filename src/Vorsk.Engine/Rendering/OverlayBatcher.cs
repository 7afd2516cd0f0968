using System.Numerics;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// Puts a frame's overlay commands into one <see cref="UIDrawList"/>, in order: rectangles (untextured), textures and
/// lines of text (their glyphs on the font atlas). Neighbouring commands with the same texture share a draw call, so a
/// thousand rectangles are one call and a texture or a line of text between them starts a new one.
/// </summary>
public sealed class OverlayBatcher
{
    static readonly Rect WholeTexture = new(0, 0, 1, 1);
    readonly UIDrawList _list = new();
    readonly List<GlyphQuad> _glyphs = new(128);

    /// <summary>The commands added since <see cref="Begin"/>, as triangles and draw calls.</summary>
    public UIDrawList List => _list;

    /// <summary>Starts an empty list for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Begin(int width, int height)
    {
        _list.Clear();
        _list.WorldSpace = false;
        _list.Target = null;
        _list.Width = width;
        _list.Height = height;
    }

    /// <summary>Adds one command after the ones before it.</summary>
    public void Add(in OverlayCommand command)
    {
        Color32 colour = command.Color;
        switch (command.Kind)
        {
            case OverlayCommandKind.Rect:
                _list.BeginItem(null);
                _list.AddQuad(command.Screen, WholeTexture, colour);
                _list.EndItem();
                break;
            case OverlayCommandKind.Texture when command.Texture is { IsAlive: true } texture:
                _list.BeginItem(texture);
                _list.AddQuad(command.Screen, command.Uv, colour);
                _list.EndItem();
                break;
            case OverlayCommandKind.Text when command.Text is { Length: > 0 } text:
                var font = command.Font ?? Font.Default;
                _glyphs.Clear();
                TextLayout.Layout(font, text, new Vector2(command.Screen.X, command.Screen.Y), command.FontSize, _glyphs);
                if (_glyphs.Count == 0) return;
                _list.BeginItem(font.Atlas);
                foreach (var g in _glyphs)
                {
                    var s = g.Screen;
                    _list.AddQuad(new UIVertex(s.X, s.Y, colour, g.U0, g.V0), new UIVertex(s.XMax, s.Y, colour, g.U1, g.V0),
                        new UIVertex(s.XMax, s.YMax, colour, g.U1, g.V1), new UIVertex(s.X, s.YMax, colour, g.U0, g.V1));
                }
                _list.EndItem();
                break;
        }
    }
}
