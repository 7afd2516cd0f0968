using System.Numerics;
using System.Text.Json;

namespace Vorsk.UI;

/// <summary>
/// Reads the stateful parts of a component description: controllers with their pages and the children's gears.
/// Faults are added to the source's list like every other description fault.
/// </summary>
internal static class PackageStateReader
{
    /// <summary>
    /// "controllers": [ { "name": "tab", "pages": ["a", "b"], "selected": 0 } ]. Page names may be empty; a controller
    /// needs a name, unique in its component, and at least one page.
    /// </summary>
    internal static List<ControllerDescription> ReadControllers(PackageReader.Source source, JsonElement json, string file, string where)
    {
        var result = new List<ControllerDescription>();
        if (!json.TryGetProperty("controllers", out var list)) return result;
        if (list.ValueKind != JsonValueKind.Array)
        {
            source.Errors.Add($"{file}: {where}: \"controllers\" must be a list");
            return result;
        }
        foreach (var c in list.EnumerateArray())
        {
            string? name = PackageReader.String(c, "name");
            if (string.IsNullOrEmpty(name))
            {
                source.Errors.Add($"{file}: {where}: a controller needs a \"name\"");
                continue;
            }
            if (result.Any(r => r.Name == name))
            {
                source.Errors.Add($"{file}: {where}: controller \"{name}\" is declared twice");
                continue;
            }
            var pages = new List<string>();
            if (c.TryGetProperty("pages", out var p) && p.ValueKind == JsonValueKind.Array)
                foreach (var page in p.EnumerateArray())
                    pages.Add(page.ValueKind == JsonValueKind.String ? page.GetString()! : page.GetRawText());
            if (pages.Count == 0)
            {
                source.Errors.Add($"{file}: {where}: controller \"{name}\" needs \"pages\" (a list of page names)");
                continue;
            }
            int selected = 0;
            if (c.TryGetProperty("selected", out var s))
            {
                selected = s.ValueKind == JsonValueKind.String ? pages.IndexOf(s.GetString()!) : s.ValueKind == JsonValueKind.Number && s.TryGetInt32(out int n) ? n : -2;
                if (selected < 0 || selected >= pages.Count)
                {
                    source.Errors.Add($"{file}: {where}: controller \"{name}\": \"selected\" {s.GetRawText()} is not one of its pages");
                    selected = 0;
                }
            }
            result.Add(new ControllerDescription { Name = name, Pages = pages, Selected = selected });
        }
        return result;
    }

    /// <summary>
    /// "gears": [ { "controller": "tab", "kind": "xy", "values": { "b": [10, 20] } }, { "controller": "tab", "kind":
    /// "display", "pages": ["a"] } ]. Pages are named or given by index. Values: xy and size [x, y]; color
    /// "#rrggbb(aa)"; text and icon strings; look { "alpha", "rotation", "grayed", "touchable" }.
    /// </summary>
    internal static List<GearDescription> ReadGears(PackageReader.Source source, JsonElement c, IReadOnlyList<ControllerDescription> controllers, string file, string where)
    {
        var result = new List<GearDescription>();
        if (!c.TryGetProperty("gears", out var list)) return result;
        if (list.ValueKind != JsonValueKind.Array)
        {
            source.Errors.Add($"{file}: {where}: \"gears\" must be a list");
            return result;
        }
        foreach (var g in list.EnumerateArray())
        {
            string? cname = PackageReader.String(g, "controller");
            var controller = controllers.FirstOrDefault(x => x.Name == cname);
            if (controller is null)
            {
                source.Errors.Add($"{file}: {where}: a gear names controller \"{cname}\", which the component does not have");
                continue;
            }
            string? kindText = PackageReader.String(g, "kind");
            if (kindText is null || !Enum.TryParse<GearKind>(kindText, true, out var kind) || int.TryParse(kindText, out _))
            {
                source.Errors.Add($"{file}: {where}: unknown gear kind \"{kindText}\" (known: display, xy, size, look, color, text, icon)");
                continue;
            }
            string gwhere = $"{where}: {kindText} gear";
            var pages = new List<int>();
            var values = new Dictionary<int, GearValue>();
            if (kind == GearKind.Display)
            {
                if (g.TryGetProperty("pages", out var p) && p.ValueKind == JsonValueKind.Array)
                    foreach (var page in p.EnumerateArray())
                    {
                        int i = PageIndex(controller, page.ValueKind == JsonValueKind.String ? page.GetString()! : page.GetRawText());
                        if (i < 0) source.Errors.Add($"{file}: {gwhere}: controller \"{cname}\" has no page {page.GetRawText()}");
                        else pages.Add(i);
                    }
                else source.Errors.Add($"{file}: {gwhere}: needs \"pages\" (a list)");
            }
            else if (g.TryGetProperty("values", out var vals) && vals.ValueKind == JsonValueKind.Object)
            {
                foreach (var v in vals.EnumerateObject())
                {
                    int i = PageIndex(controller, v.Name);
                    if (i < 0)
                    {
                        source.Errors.Add($"{file}: {gwhere}: controller \"{cname}\" has no page \"{v.Name}\"");
                        continue;
                    }
                    if (ReadValue(kind, v.Value) is { } value) values[i] = value;
                    else source.Errors.Add($"{file}: {gwhere}: page \"{v.Name}\": bad value {v.Value.GetRawText()}");
                }
            }
            else source.Errors.Add($"{file}: {gwhere}: needs \"values\" (an object of page to value)");
            result.Add(new GearDescription { Controller = controller.Name, Kind = kind, Values = values, Pages = pages });
        }
        return result;
    }

    static int PageIndex(ControllerDescription c, string page)
    {
        for (int i = 0; i < c.Pages.Count; i++)
            if (c.Pages[i] == page) return i;
        return int.TryParse(page, out int n) && n >= 0 && n < c.Pages.Count ? n : -1;
    }

    static GearValue? ReadValue(GearKind kind, JsonElement v)
    {
        switch (kind)
        {
            case GearKind.XY or GearKind.Size:
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) return null;
                var a = v.EnumerateArray().ToArray();
                if (a[0].ValueKind != JsonValueKind.Number || a[1].ValueKind != JsonValueKind.Number) return null;
                return GearValue.Of(a[0].GetSingle(), a[1].GetSingle());
            case GearKind.Color:
                if (v.ValueKind != JsonValueKind.String || !PackageReader.TryParseColor(v.GetString()!, out var c)) return null;
                var colour = (Vorsk.Engine.Rendering.Color)c;
                return new GearValue(new Vector4(colour.R, colour.G, colour.B, colour.A));
            case GearKind.Text or GearKind.Icon:
                return v.ValueKind == JsonValueKind.String ? GearValue.Of(v.GetString()) : v.ValueKind == JsonValueKind.Null ? GearValue.Of((string?)null) : null;
            case GearKind.Look:
                if (v.ValueKind != JsonValueKind.Object) return null;
                float alpha = v.TryGetProperty("alpha", out var al) && al.ValueKind == JsonValueKind.Number ? al.GetSingle() : 1f;
                float rotation = v.TryGetProperty("rotation", out var ro) && ro.ValueKind == JsonValueKind.Number ? ro.GetSingle() : 0f;
                bool grayed = v.TryGetProperty("grayed", out var gr) && gr.ValueKind == JsonValueKind.True;
                bool touchable = !v.TryGetProperty("touchable", out var to) || to.ValueKind != JsonValueKind.False;
                return new GearValue(new Vector4(alpha, rotation, 0, 0), null, grayed, touchable);
        }
        return null;
    }
}
