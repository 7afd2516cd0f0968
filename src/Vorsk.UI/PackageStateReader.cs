/*
 * Turns the JSON of a component into controller, gear, transition, scroll, list and combo box
 * descriptions. Callers run the internal Read methods one by one; the list from ReadControllers
 * has to exist first, because ReadGears and ReadList resolve names against it. Faulty input with a
 * check here adds a message to source.Errors and reading goes on, so one pass can report several
 * faults. A returned description can therefore be partial or hold defaults, and only the error
 * list tells whether the input was good. The class keeps no state of its own; the private helpers
 * signal a bad value by null or -1 and leave the message to their caller, who knows the place,
 * except ReadItem, which reports for itself.
 */
using System.Numerics;
using System.Text.Json;
using Vorsk.Engine.Tweening;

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
        // A missing key is not a fault and gives an empty list. The json element must be an
        // object, since TryGetProperty throws on other kinds.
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
            // The first declaration of a name wins; a later one is reported and dropped, so names
            // in the result are unique and lookups by name are unambiguous.
            if (result.Any(r => r.Name == name))
            {
                source.Errors.Add($"{file}: {where}: controller \"{name}\" is declared twice");
                continue;
            }
            var pages = new List<string>();
            // Pages that are not strings are kept as their raw JSON text, so a page written as the
            // number 1 gets the name "1". A "pages" that is absent or not a list leaves the list
            // empty and meets the check below.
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
                // Accepts a page name or an index. An unknown name gives -1 and any other unusable
                // value -2, both caught by the range check. With pages "a" and "b", "b" gives 1,
                // while 2 is reported.
                selected = s.ValueKind == JsonValueKind.String ? pages.IndexOf(s.GetString()!) : s.ValueKind == JsonValueKind.Number && s.TryGetInt32(out int n) ? n : -2;
                if (selected < 0 || selected >= pages.Count)
                {
                    source.Errors.Add($"{file}: {where}: controller \"{name}\": \"selected\" {s.GetRawText()} is not one of its pages");
                    // A bad selection does not cost the controller: it stays with its first page,
                    // which exists because an empty page list was refused above. Gears naming this
                    // controller can then still be checked.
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
            // Looks only in the list passed in, so a controller that ReadControllers dropped is
            // unknown here and its gears are reported too.
            var controller = controllers.FirstOrDefault(x => x.Name == cname);
            if (controller is null)
            {
                source.Errors.Add($"{file}: {where}: a gear names controller \"{cname}\", which the component does not have");
                continue;
            }
            string? kindText = PackageReader.String(g, "kind");
            // Enum.TryParse also accepts numbers in text form, such as "3", even ones that match
            // no member; the int.TryParse test turns those away so that only names pass. Case is
            // ignored, so "xy" matches XY.
            if (kindText is null || !Enum.TryParse<GearKind>(kindText, true, out var kind) || int.TryParse(kindText, out _))
            {
                source.Errors.Add($"{file}: {where}: unknown gear kind \"{kindText}\" (known: display, xy, size, look, color, text, icon)");
                continue;
            }
            string gwhere = $"{where}: {kindText} gear";
            var pages = new List<int>();
            var values = new Dictionary<int, GearValue>();
            // A display gear lists the pages it applies to, while the other kinds map a page to a
            // value. Only one of the two collections is filled; the other stays empty.
            if (kind == GearKind.Display)
            {
                if (g.TryGetProperty("pages", out var p) && p.ValueKind == JsonValueKind.Array)
                    foreach (var page in p.EnumerateArray())
                    {
                        // A page may be a string or a number here; raw text turns the number 1
                        // into "1", which PageIndex can match as a name or an index.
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
                    // JSON object keys are strings, so an index arrives as text: "1" means the
                    // second page unless a page is itself named "1".
                    int i = PageIndex(controller, v.Name);
                    if (i < 0)
                    {
                        source.Errors.Add($"{file}: {gwhere}: controller \"{cname}\" has no page \"{v.Name}\"");
                        continue;
                    }
                    // Assigning by index lets a later entry replace an earlier one for the same
                    // page. With pages "a" and "b", the keys "b" and "1" both land on index 1 and
                    // the last one stays.
                    if (ReadValue(kind, v.Value) is { } value) values[i] = value;
                    else source.Errors.Add($"{file}: {gwhere}: page \"{v.Name}\": bad value {v.Value.GetRawText()}");
                }
            }
            else source.Errors.Add($"{file}: {gwhere}: needs \"values\" (an object of page to value)");
            // The gear is added even if some of its pages or values were reported; it then holds
            // just the ones that could be read.
            result.Add(new GearDescription { Controller = controller.Name, Kind = kind, Values = values, Pages = pages });
        }
        return result;
    }

    /// <summary>
    /// Gives the index of a page, or -1 if the text is neither a page name nor an index in range.
    /// </summary>
    static int PageIndex(ControllerDescription c, string page)
    {
        // Names go before indexes. With pages "1" and "0", the text "0" gives index 1, because the
        // name matches first; with pages "a" and "b" it falls through to the number and gives 0.
        for (int i = 0; i < c.Pages.Count; i++)
            if (c.Pages[i] == page) return i;
        return int.TryParse(page, out int n) && n >= 0 && n < c.Pages.Count ? n : -1;
    }

    /// <summary>
    /// Null means the JSON does not fit the kind. ReadGears words the message, as it knows the
    /// page.
    /// </summary>
    static GearValue? ReadValue(GearKind kind, JsonElement v)
    {
        switch (kind)
        {
            case GearKind.XY or GearKind.Size:
                // The length and both element kinds are tested before GetSingle, which throws on
                // anything but a number.
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) return null;
                var a = v.EnumerateArray().ToArray();
                if (a[0].ValueKind != JsonValueKind.Number || a[1].ValueKind != JsonValueKind.Number) return null;
                return GearValue.Of(a[0].GetSingle(), a[1].GetSingle());
            case GearKind.Color:
                if (v.ValueKind != JsonValueKind.String || !PackageReader.TryParseColor(v.GetString()!, out var c)) return null;
                var colour = (Vorsk.Engine.Rendering.Color)c;
                // The colour travels in the same four-float vector that look gears use, red to
                // alpha in X to W.
                return new GearValue(new Vector4(colour.R, colour.G, colour.B, colour.A));
            case GearKind.Text or GearKind.Icon:
                // A JSON null is a valid value here: it gives a GearValue holding a null text,
                // unlike the plain null at the end, which means a bad value. The cast picks the
                // string overload of Of.
                return v.ValueKind == JsonValueKind.String ? GearValue.Of(v.GetString()) : v.ValueKind == JsonValueKind.Null ? GearValue.Of((string?)null) : null;
            case GearKind.Look:
                if (v.ValueKind != JsonValueKind.Object) return null;
                // Look members that are absent or of the wrong kind take their neutral value
                // without a message: alpha 1, rotation 0, not grayed, touchable. So { "alpha": 0.5
                // } gives the vector (0.5, 0, 0, 0) with touchable true. Whoever reads the value
                // must take alpha from X and rotation from Y.
                float alpha = v.TryGetProperty("alpha", out var al) && al.ValueKind == JsonValueKind.Number ? al.GetSingle() : 1f;
                float rotation = v.TryGetProperty("rotation", out var ro) && ro.ValueKind == JsonValueKind.Number ? ro.GetSingle() : 0f;
                bool grayed = v.TryGetProperty("grayed", out var gr) && gr.ValueKind == JsonValueKind.True;
                // Written as a negative so that only a literal false turns touch off.
                bool touchable = !v.TryGetProperty("touchable", out var to) || to.ValueKind != JsonValueKind.False;
                return new GearValue(new Vector4(alpha, rotation, 0, 0), null, grayed, touchable);
        }
        return null;
    }

    /// <summary>
    /// "transitions": [ { "name": "show", "autoPlay": false, "autoPlayTimes": 1, "items": [ { "time": 0, "target":
    /// "panel", "type": "xy", "duration": 0.3, "ease": "OutQuad", "from": [0, -100], "to": [0, 0] }, { "time": 0.3,
    /// "type": "sound", "value": "click" } ] } ]. A key without a duration takes "value"; a tween "from" and "to".
    /// Values: xy, size, scale [a, b]; rotation, alpha a number; color "#rrggbb(aa)"; visible true or false; sound an
    /// item name or URL (with "volume"); transition the name of a transition of the target (with "times").
    /// </summary>
    internal static List<TransitionDescription> ReadTransitions(PackageReader.Source source, JsonElement json, IReadOnlyList<ComponentChild> children, string file, string where)
    {
        var result = new List<TransitionDescription>();
        if (!json.TryGetProperty("transitions", out var list)) return result;
        if (list.ValueKind != JsonValueKind.Array)
        {
            source.Errors.Add($"{file}: {where}: \"transitions\" must be a list");
            return result;
        }
        foreach (var t in list.EnumerateArray())
        {
            string? name = PackageReader.String(t, "name");
            if (string.IsNullOrEmpty(name))
            {
                source.Errors.Add($"{file}: {where}: a transition needs a \"name\"");
                continue;
            }
            string twhere = $"{where}: transition \"{name}\"";
            // The duplicate is reported but still read and added, so faults inside its items show
            // up in the same pass and the result can hold a name twice.
            if (result.Any(r => r.Name == name)) source.Errors.Add($"{file}: {twhere}: declared twice");
            var items = new List<TransitionItem>();
            if (t.TryGetProperty("items", out var its) && its.ValueKind == JsonValueKind.Array)
            {
                int index = 0;
                // The index rises for refused items as well, so the number in a message is the
                // zero-based position in the JSON list, not in the list being built.
                foreach (var it in its.EnumerateArray())
                    if (ReadItem(source, it, children, file, $"{twhere}: item {index++}") is { } item) items.Add(item);
            }
            else source.Errors.Add($"{file}: {twhere}: needs \"items\" (a list)");
            result.Add(new TransitionDescription
            {
                Name = name,
                AutoPlay = t.TryGetProperty("autoPlay", out var ap) && ap.ValueKind == JsonValueKind.True,
                AutoPlayTimes = t.TryGetProperty("autoPlayTimes", out var at) && at.TryGetInt32(out int n) ? n : 1,
                Items = items,
            });
        }
        return result;
    }

    /// <summary>
    /// Checks run from the general to the type-specific, and the first fault ends the item: it gets
    /// one message and null, and ReadTransitions leaves it out.
    /// </summary>
    static TransitionItem? ReadItem(PackageReader.Source source, JsonElement it, IReadOnlyList<ComponentChild> children, string file, string where)
    {
        if (it.ValueKind != JsonValueKind.Object)
        {
            source.Errors.Add($"{file}: {where}: not an object");
            return null;
        }
        string? typeText = PackageReader.String(it, "type");
        // As with gear kinds, the int.TryParse test refuses numeric text that Enum.TryParse would
        // accept.
        if (typeText is null || !Enum.TryParse<TransitionActionType>(typeText, true, out var type) || int.TryParse(typeText, out _))
        {
            source.Errors.Add($"{file}: {where}: unknown type \"{typeText}\" (known: xy, size, scale, rotation, alpha, color, visible, sound, transition)");
            return null;
        }
        // No target becomes the empty string, which passes the child check below; a target that is
        // given must name a child.
        string target = PackageReader.String(it, "target") ?? "";
        var child = children.FirstOrDefault(c => c.Name == target);
        if (target.Length > 0 && child is null)
        {
            source.Errors.Add($"{file}: {where}: target \"{target}\" is not a child of the component");
            return null;
        }
        float time = it.TryGetProperty("time", out var tm) && tm.ValueKind == JsonValueKind.Number ? tm.GetSingle() : 0f;
        float duration = it.TryGetProperty("duration", out var du) && du.ValueKind == JsonValueKind.Number ? du.GetSingle() : 0f;
        // An absent or non-numeric time has already become 0. The finite test is for numbers
        // beyond the float range, such as 1e999, which can read as infinity and would pass the
        // comparison with 0.
        if (!float.IsFinite(time) || time < 0 || !float.IsFinite(duration) || duration < 0)
        {
            source.Errors.Add($"{file}: {where}: \"time\" and \"duration\" must be 0 or more");
            return null;
        }
        var ease = Ease.OutQuad;
        // A successful parse overwrites the OutQuad default through the out argument. A failed one
        // also overwrites it, but the item is then refused, so that value is not used.
        if (PackageReader.String(it, "ease") is { } easeText && (!Enum.TryParse(easeText, true, out ease) || int.TryParse(easeText, out _)))
        {
            source.Errors.Add($"{file}: {where}: unknown ease \"{easeText}\"");
            return null;
        }
        // These two types carry a text instead of vectors, so they leave before the "from", "to"
        // and "value" vectors are read; ReadVector has no case for them.
        if (type is TransitionActionType.Sound or TransitionActionType.Transition)
        {
            string? text = PackageReader.String(it, "value");
            if (string.IsNullOrEmpty(text))
            {
                source.Errors.Add($"{file}: {where}: needs \"value\" (the {(type == TransitionActionType.Sound ? "sound" : "transition name")})");
                return null;
            }
            // Applies only when a child was found; without a target there is nothing to check. The
            // transition name itself is not looked up here.
            if (type == TransitionActionType.Transition && child is not null && child.Kind != "component")
            {
                source.Errors.Add($"{file}: {where}: target \"{target}\" is not a component");
                return null;
            }
            // Volume is clamped to 0 to 1, so 1.5 becomes 1, and defaults to 1. Start, End and
            // Ease are not set for these types.
            return new TransitionItem
            {
                Time = time, Target = target, Type = type, Duration = duration, Text = text,
                Volume = it.TryGetProperty("volume", out var vo) && vo.ValueKind == JsonValueKind.Number ? Math.Clamp(vo.GetSingle(), 0f, 1f) : 1f,
                Times = it.TryGetProperty("times", out var ti) && ti.TryGetInt32(out int times) ? times : 1,
            };
        }
        Vector4 start, end = default;
        // The duration alone decides the form: above 0 the item is a tween and "value" is ignored;
        // at 0 it is a key and "from" and "to" are ignored.
        if (duration > 0)
        {
            // Both ends must be readable for the item's type. For an xy tween, "from" [0, -100]
            // and "to" [0, 0] give (0, -100, 0, 0) and (0, 0, 0, 0).
            if (!it.TryGetProperty("from", out var from) || !it.TryGetProperty("to", out var to) || ReadVector(type, from) is not { } a || ReadVector(type, to) is not { } b)
            {
                source.Errors.Add($"{file}: {where}: a tween needs \"from\" and \"to\" values of its type");
                return null;
            }
            (start, end) = (a, b);
        }
        else if (!it.TryGetProperty("value", out var value) || ReadVector(type, value) is not { } v)
        {
            source.Errors.Add($"{file}: {where}: a key needs a \"value\" of its type");
            return null;
        }
        else start = end = v;
        // A key has the same vector in Start and End, so code reading either end gets its value.
        return new TransitionItem { Time = time, Target = target, Type = type, Duration = duration, Ease = ease, Start = start, End = end };
    }

    /// <summary>
    /// Packs a value into a vector by type, with unused components 0: pairs in X and Y, single
    /// numbers and flags in X. Null means the JSON does not fit, and ReadItem reports it.
    /// </summary>
    static Vector4? ReadVector(TransitionActionType type, JsonElement v)
    {
        switch (type)
        {
            case TransitionActionType.XY or TransitionActionType.Size or TransitionActionType.Scale:
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) return null;
                var a = v.EnumerateArray().ToArray();
                if (a[0].ValueKind != JsonValueKind.Number || a[1].ValueKind != JsonValueKind.Number) return null;
                return new Vector4(a[0].GetSingle(), a[1].GetSingle(), 0, 0);
            case TransitionActionType.Rotation or TransitionActionType.Alpha:
                return v.ValueKind == JsonValueKind.Number ? new Vector4(v.GetSingle(), 0, 0, 0) : null;
            case TransitionActionType.Visible:
                // Visibility is stored as a number, 1 for true and 0 for false, to fit the same
                // Start and End fields as the other types.
                return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? new Vector4(v.ValueKind == JsonValueKind.True ? 1 : 0, 0, 0, 0) : null;
            case TransitionActionType.Color:
                if (v.ValueKind != JsonValueKind.String || !PackageReader.TryParseColor(v.GetString()!, out var c)) return null;
                // The cast is needed for its target type: Color converts implicitly to the Vector4
                // returned here.
                return (Vorsk.Engine.Rendering.Color)c;
        }
        return null;
    }

    /// <summary>
    /// "scroll": { "type": "vertical" | "horizontal" | "both", "scrollBars": true, "barTop": false, "barOffset": 0,
    /// "page": false, "pageSize": [w, h], "bounce": true, "inertia": true, "touch": true }.
    /// </summary>
    internal static ScrollDescription? ReadScroll(PackageReader.Source source, JsonElement json, string file, string where)
    {
        // Null stands both for no "scroll" key and for a refused one; only the latter leaves a
        // message. ReadList answers either with defaults of its own.
        if (!json.TryGetProperty("scroll", out var s)) return null;
        if (s.ValueKind != JsonValueKind.Object)
        {
            source.Errors.Add($"{file}: {where}: \"scroll\" must be an object");
            return null;
        }
        var type = ScrollType.Vertical;
        if (PackageReader.String(s, "type") is { } t && (!Enum.TryParse(t, true, out type) || int.TryParse(t, out _)))
        {
            source.Errors.Add($"{file}: {where}: unknown scroll type \"{t}\" (known: horizontal, vertical, both)");
            return null;
        }
        Vector2? pageSize = null;
        if (s.TryGetProperty("pageSize", out var ps))
        {
            // All stops at the first failing element and tests the kind before GetSingle, so a
            // text in the list is reported rather than thrown on. [0, 100] is refused because both
            // numbers must be above 0.
            if (ps.ValueKind == JsonValueKind.Array && ps.GetArrayLength() == 2 && ps.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number && e.GetSingle() > 0))
            {
                var a = ps.EnumerateArray().ToArray();
                pageSize = new Vector2(a[0].GetSingle(), a[1].GetSingle());
            }
            else source.Errors.Add($"{file}: {where}: scroll \"pageSize\" must be two numbers above 0");
        }
        // A bad "pageSize" does not drop the scroll description; it is returned with PageSize
        // null. An unknown type, by contrast, has already ended the method.
        return new ScrollDescription
        {
            Type = type,
            ScrollBars = Flag(s, "scrollBars", true),
            HorizontalBarTop = Flag(s, "barTop", false),
            HorizontalBarOffset = s.TryGetProperty("barOffset", out var bo) && bo.ValueKind == JsonValueKind.Number ? bo.GetSingle() : 0f,
            PageMode = Flag(s, "page", false),
            PageSize = pageSize,
            Bounce = Flag(s, "bounce", true),
            Inertia = Flag(s, "inertia", true),
            TouchEffect = Flag(s, "touch", true),
        };
    }

    /// <summary>
    /// The "or" joins the two kinds inside the pattern, so v is tested only when the key exists.
    /// Values such as 1 or "true" are not booleans and give the fallback without a message.
    /// </summary>
    internal static bool Flag(JsonElement e, string key, bool otherwise) =>
        e.TryGetProperty(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.ValueKind == JsonValueKind.True : otherwise;

    /// <summary>
    /// A "list" child: "layout" (singleColumn, singleRow, flowHorizontal, flowVertical, pagination), "lineGap",
    /// "columnGap", "lineCount", "columnCount", "defaultItem" (an item of the package or a URL), "virtual", "numItems",
    /// "selectionMode" (single, multiple, multipleSingleClick, none), "selectionController" (a controller of the
    /// component), "scrollItemToViewOnClick", and "scroll" as for components, or false for a list that does not scroll.
    /// </summary>
    internal static ListDescription? ReadList(PackageReader.Source source, JsonElement c, IReadOnlyList<ControllerDescription> controllers, string file, string where)
    {
        var layout = ListLayoutType.SingleColumn;
        if (PackageReader.String(c, "layout") is { } l && (!Enum.TryParse(l, true, out layout) || int.TryParse(l, out _)))
        {
            source.Errors.Add($"{file}: {where}: unknown list layout \"{l}\" (known: singleColumn, singleRow, flowHorizontal, flowVertical, pagination)");
            return null;
        }
        var mode = ListSelectionMode.Single;
        if (PackageReader.String(c, "selectionMode") is { } m && (!Enum.TryParse(m, true, out mode) || int.TryParse(m, out _)))
        {
            source.Errors.Add($"{file}: {where}: unknown selection mode \"{m}\" (known: single, multiple, multipleSingleClick, none)");
            return null;
        }
        string? controller = PackageReader.String(c, "selectionController");
        // All is true for an empty list, so a component without controllers also refuses any name
        // given here.
        if (controller is not null && controllers.All(x => x.Name != controller))
        {
            source.Errors.Add($"{file}: {where}: \"selectionController\" names controller \"{controller}\", which the component does not have");
            return null;
        }
        string? item = PackageReader.String(c, "defaultItem");
        // Text with the URL prefix is accepted without a lookup; other text must be a key of
        // ComponentJson or Images. Both tables must be filled before this runs, or valid names
        // would be reported.
        if (item is not null && !item.StartsWith(UIPackage.UrlPrefix, StringComparison.Ordinal) && !source.ComponentJson.ContainsKey(item) && !source.Images.ContainsKey(item))
        {
            source.Errors.Add($"{file}: {where}: \"defaultItem\" \"{item}\" is not a component or image of the package");
            return null;
        }
        bool virtualList = Flag(c, "virtual", false);
        // An ordinary list may go without a default item; a virtual one is refused without it.
        if (virtualList && item is null)
        {
            source.Errors.Add($"{file}: {where}: a virtual list needs a \"defaultItem\"");
            return null;
        }
        ScrollDescription? scroll = null;
        // Only a literal false leaves Scroll null. With the key absent, or with a value that
        // ReadScroll refuses, the list still scrolls.
        if (!c.TryGetProperty("scroll", out var sc) || sc.ValueKind != JsonValueKind.False)
        {
            // The default axis follows the layout: horizontal for singleRow, flowVertical and
            // pagination, vertical for the rest.
            var axis = layout is ListLayoutType.SingleRow or ListLayoutType.FlowVertical or ListLayoutType.Pagination ? ScrollType.Horizontal : ScrollType.Vertical;
            // ReadScroll takes the list element itself because it looks up "scroll" on its own.
            // What it returns is used whole: the axis and page mode from the layout count only
            // when it returns null and are not merged into a given object.
            scroll = ReadScroll(source, c, file, where) ?? new ScrollDescription { Type = axis, PageMode = layout == ListLayoutType.Pagination };
        }
        // Counts are lenient: absent, fractional or non-numeric input gives 0 and a negative
        // number is raised to 0, without a message. So 2.5 and -3 both become 0.
        int Int(string key) => c.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? Math.Max(0, n) : 0;
        // Unlike the counts, the gaps keep a negative number as given.
        return new ListDescription
        {
            Layout = layout,
            LineGap = c.TryGetProperty("lineGap", out var lg) && lg.TryGetInt32(out int lgv) ? lgv : 0,
            ColumnGap = c.TryGetProperty("columnGap", out var cg) && cg.TryGetInt32(out int cgv) ? cgv : 0,
            LineCount = Int("lineCount"),
            ColumnCount = Int("columnCount"),
            DefaultItem = item,
            Virtual = virtualList,
            NumItems = Int("numItems"),
            SelectionMode = mode,
            SelectionController = controller,
            ScrollItemToViewOnClick = Flag(c, "scrollItemToViewOnClick", true),
            Scroll = scroll,
        };
    }

    /// <summary>
    /// Combo box keys of a component or an instance: "items" and "values" (lists of texts), "visibleItemCount",
    /// "dropdown" (a component of the package or a URL) and "selectedIndex". Null when none is given.
    /// </summary>
    internal static ComboBoxDescription? ReadComboBox(PackageReader.Source source, JsonElement json, string file, string where)
    {
        // TryGetProperty throws on anything but an object, so other kinds leave here as having no
        // combo box keys.
        if (json.ValueKind != JsonValueKind.Object) return null;
        bool any = false;
        // Presence alone counts, whatever the value. A key with a faulty value still yields a
        // description, with that member null where Texts or Int refused it.
        foreach (var key in new[] { "items", "values", "visibleItemCount", "dropdown", "selectedIndex" }) any |= json.TryGetProperty(key, out _);
        if (!any) return null;
        // Null means absent or refused, and one entry that is not a string refuses the whole list.
        // An empty list is valid and comes back empty, not null.
        List<string>? Texts(string key)
        {
            if (!json.TryGetProperty(key, out var v)) return null;
            if (v.ValueKind != JsonValueKind.Array || v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
            {
                source.Errors.Add($"{file}: {where}: \"{key}\" must be a list of texts");
                return null;
            }
            return v.EnumerateArray().Select(e => e.GetString()!).ToList();
        }
        // Unlike the helper of the same name in ReadList, this one reports a number below the
        // minimum instead of raising it, and returns null for an absent key.
        int? Int(string key, int min)
        {
            if (!json.TryGetProperty(key, out var v)) return null;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= min) return n;
            source.Errors.Add($"{file}: {where}: \"{key}\" must be a whole number of {min} or more");
            return null;
        }
        string? dropdown = PackageReader.String(json, "dropdown");
        // An unknown name is reported but still passed on in the description. As for list items,
        // ComponentJson must be filled beforehand.
        if (dropdown is not null && !dropdown.StartsWith(UIPackage.UrlPrefix, StringComparison.Ordinal) && !source.ComponentJson.ContainsKey(dropdown))
            source.Errors.Add($"{file}: {where}: \"dropdown\" \"{dropdown}\" is not a component of the package");
        // Kept in a local for the range check and the result; a second call of Texts would add the
        // same message again.
        var items = Texts("items");
        // The minimum of -1 makes -1 a valid index, and it passes the range check below as well.
        int? selected = Int("selectedIndex", -1);
        // The upper bound can be checked only when this same element gives readable items. With 3
        // items, index 3 is reported; without "items" any index from -1 up is accepted. A reported
        // index stays in the description.
        if (selected is { } s && items is not null && s >= items.Count)
            source.Errors.Add($"{file}: {where}: \"selectedIndex\" {s} is not one of the {items.Count} items");
        return new ComboBoxDescription
        {
            Items = items,
            Values = Texts("values"),
            VisibleItemCount = Int("visibleItemCount", 1),
            Dropdown = dropdown,
            SelectedIndex = selected,
        };
    }
}
