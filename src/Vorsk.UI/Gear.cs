using System.Numerics;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// A per-page state of one property of a component's child, tied to a controller of that component. A page without
/// a value of its own shows <see cref="Default"/>, the state the child had when the gear was made. A display gear
/// shows the child on its listed pages and hides it on the others.
/// </summary>
public sealed class Gear
{
    readonly Dictionary<int, GearValue> _values = new();
    readonly HashSet<int> _pages = new();

    internal Gear(GObject owner, GearKind kind, Controller controller)
    {
        Owner = owner;
        Kind = kind;
        Controller = controller;
        Default = Capture(owner, kind);
    }

    /// <summary>The child whose property this gear sets.</summary>
    public GObject Owner { get; }

    /// <summary>The property.</summary>
    public GearKind Kind { get; }

    /// <summary>The controller whose page picks the state.</summary>
    public Controller Controller { get; }

    /// <summary>The state of pages that have none of their own.</summary>
    public GearValue Default { get; set; }

    /// <summary>Gives page <paramref name="page"/> its own state.</summary>
    public void SetValue(int page, GearValue value) => _values[page] = value;

    /// <summary>A display gear shows its object on this page.</summary>
    public void AddPage(int page) => _pages.Add(page);

    /// <summary>The state of a page.</summary>
    public GearValue GetValue(int page) => _values.TryGetValue(page, out var v) ? v : Default;

    /// <summary>Applies the state of the controller's selected page.</summary>
    public void Apply()
    {
        int page = Controller.SelectedIndex;
        if (Kind == GearKind.Display)
        {
            Owner.Visible = _pages.Contains(page);
            return;
        }
        var v = GetValue(page);
        switch (Kind)
        {
            case GearKind.XY:
                Owner.SetXY(v.Vector.X, v.Vector.Y);
                break;
            case GearKind.Size:
                Owner.SetSize(v.Vector.X, v.Vector.Y);
                break;
            case GearKind.Look:
                Owner.Alpha = v.Vector.X;
                Owner.Rotation = v.Vector.Y;
                Owner.Grayed = v.Grayed;
                Owner.Touchable = v.Touchable;
                break;
            case GearKind.Color when Owner is IColorGear c:
                c.Color = new Color(v.Vector.X, v.Vector.Y, v.Vector.Z, v.Vector.W);
                break;
            case GearKind.Text:
                Owner.Text = v.Text;
                break;
            case GearKind.Icon:
                Owner.Icon = v.Text;
                break;
        }
    }

    static GearValue Capture(GObject o, GearKind kind) => kind switch
    {
        GearKind.XY => GearValue.Of(o.X, o.Y),
        GearKind.Size => GearValue.Of(o.Width, o.Height),
        GearKind.Look => new GearValue(new Vector4(o.Alpha, o.Rotation, 0, 0), null, o.Grayed, o.Touchable),
        GearKind.Color when o is IColorGear c => new GearValue(new Vector4(c.Color.R, c.Color.G, c.Color.B, c.Color.A)),
        GearKind.Text => GearValue.Of(o.Text),
        GearKind.Icon => GearValue.Of(o.Icon),
        _ => default,
    };
}
