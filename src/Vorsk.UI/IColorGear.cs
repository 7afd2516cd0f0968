using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>A toolkit object that has a colour: images, text, loaders, graphs and movie clips.</summary>
public interface IColorGear
{
    Color Color { get; set; }
}
