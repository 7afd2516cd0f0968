/*
 * Turns package JSON into typed data, collecting faults instead of stopping at the first one. A
 * caller fills one Source: ReadHead takes the package's id, name and resource tables, then
 * ReadComponents parses the stored component JSON and looks for containment cycles. That order
 * matters, because a child's "src" is checked against the tables already in the Source. Readers
 * for controllers, gears, lists and widgets receive the same Source, so its Errors list is the
 * shared record of what went wrong. Most optional values that are malformed quietly fall back to a
 * default, while required values, rectangles and colours add an error line.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// Reads package descriptions: the authoring form (package.json plus one JSON file per component) and the built
/// form (one JSON text with every component and the atlas place of every image). Every fault is collected as a line
/// naming the file and the item, and a package with faults is not registered.
/// </summary>
internal static class PackageReader
{
    /// <summary>
    /// The match is ordinal, so "Image" is an unknown kind while "image" is known. The set is also
    /// joined into the error text for an unknown kind, so a kind added here shows up there too.
    /// </summary>
    internal static readonly HashSet<string> Kinds = new(StringComparer.Ordinal) { "image", "graph", "text", "loader", "movieclip", "component", "list", "inputtext", "richtext" };

    /// <summary>
    /// Settings gathered for one image name. An entry may exist with all its defaults, since
    /// Image() creates it on the first mention of the name.
    /// </summary>
    internal sealed class ImageEntry
    {
        public string? Atlas;
        public string? File;
        /// <summary>
        /// Place inside the atlas; null when no "rect" was given or when it was malformed, and the
        /// second case also leaves an error.
        /// </summary>
        public Rect? Rect;
        public Rect? Scale9;
        public bool Tile;
    }

    /// <summary>
    /// Frames holds image names in playing order. They are kept as plain names here and are not
    /// looked up in Images while the head is read.
    /// </summary>
    internal sealed class MovieClipEntry
    {
        public List<string> Frames = new();
        public float Interval = 0.1f;
        public bool Loop = true;
    }

    /// <summary>
    /// Working state for one package while it is read. All maps compare names ordinally, so names
    /// that differ only in case are separate items.
    /// </summary>
    internal sealed class Source
    {
        public string Id = string.Empty;
        public string Name = string.Empty;
        public readonly Dictionary<string, ImageEntry> Images = new(StringComparer.Ordinal);
        public readonly Dictionary<string, MovieClipEntry> MovieClips = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Fonts = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Sounds = new(StringComparer.Ordinal);
        /// <summary>
        /// Raw component JSON waiting for ReadComponents, kept with the file it came from so that
        /// later errors can name that file.
        /// </summary>
        public readonly Dictionary<string, (string File, JsonElement Json)> ComponentJson = new(StringComparer.Ordinal);
        public readonly Dictionary<string, ComponentDescription> Components = new(StringComparer.Ordinal);
        /// <summary>
        /// Distinct item names in the order first noted. The list spans all kinds of item, so an
        /// image and a sound sharing a name take one place.
        /// </summary>
        public readonly List<string> Order = new();
        public readonly List<string> Errors = new();
    }

    /// <summary>Reads the head of a package (id, name, image settings, movie clips) from a package.json or built description.</summary>
    internal static void ReadHead(Source source, JsonElement root, string file)
    {
        // TryGetProperty throws on anything but an object, so this check must come before every
        // lookup below.
        if (root.ValueKind != JsonValueKind.Object)
        {
            source.Errors.Add($"{file}: the description is not a JSON object");
            return;
        }
        // A missing id or name becomes an empty string plus an error, and reading goes on so that
        // one pass reports as many faults as it can.
        source.Id = String(root, "id") ?? "";
        source.Name = String(root, "name") ?? "";
        if (source.Id.Length == 0) source.Errors.Add($"{file}: missing \"id\"");
        // An item URL is the prefix, the package name, "/" and the item name, so a "/" inside the
        // package name would blur where the item name starts.
        if (source.Name.Length == 0) source.Errors.Add($"{file}: missing \"name\"");
        else if (source.Name.Contains('/') || source.Name.Contains(':')) source.Errors.Add($"{file}: name \"{source.Name}\" must not contain \"/\" or \":\"");
        if (root.TryGetProperty("images", out var images) && images.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in images.EnumerateObject())
            {
                // The entry is created before the settings are checked, so an image with bad
                // settings still exists by name and children that use it don't raise a second
                // error.
                var e = Image(source, p.Name);
                if (p.Value.ValueKind != JsonValueKind.Object)
                {
                    source.Errors.Add($"{file}: image \"{p.Name}\": settings must be an object");
                    continue;
                }
                if (p.Value.TryGetProperty("scale9", out var grid)) e.Scale9 = ReadRect(source, grid, file, $"image \"{p.Name}\"", "scale9");
                // Only the literal true turns tiling on; 1 or "true" leaves it off without an
                // error. "loop" below works the other way round: only the literal false turns it
                // off.
                if (p.Value.TryGetProperty("tile", out var tile)) e.Tile = tile.ValueKind == JsonValueKind.True;
                if (String(p.Value, "atlas") is { } atlas) e.Atlas = atlas;
                if (p.Value.TryGetProperty("rect", out var rect)) e.Rect = ReadRect(source, rect, file, $"image \"{p.Name}\"", "rect");
            }
        }
        if (root.TryGetProperty("movieclips", out var clips) && clips.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in clips.EnumerateObject())
            {
                var clip = new MovieClipEntry();
                // A clip without a non-empty frame list is not stored at all, so a child that
                // names it as "src" gets an error of its own as well.
                if (p.Value.ValueKind != JsonValueKind.Object || !p.Value.TryGetProperty("frames", out var frames) || frames.ValueKind != JsonValueKind.Array || frames.GetArrayLength() == 0)
                {
                    source.Errors.Add($"{file}: movie clip \"{p.Name}\": missing \"frames\" (a list of image names)");
                    continue;
                }
                // A frame that is not a string is reported and skipped; the clip is still stored
                // with the remaining frames.
                foreach (var f in frames.EnumerateArray())
                    if (f.ValueKind == JsonValueKind.String) clip.Frames.Add(f.GetString()!);
                    else source.Errors.Add($"{file}: movie clip \"{p.Name}\": frames must be image names");
                if (p.Value.TryGetProperty("interval", out var iv) && iv.ValueKind == JsonValueKind.Number) clip.Interval = iv.GetSingle();
                if (p.Value.TryGetProperty("loop", out var loop)) clip.Loop = loop.ValueKind != JsonValueKind.False;
                // Assigning by key means a clip name that appears twice keeps the last definition,
                // whereas a repeated image name goes on filling the same entry.
                source.MovieClips[p.Name] = clip;
                Note(source, p.Name);
            }
        }
        // Fonts and sounds have the same shape, a map from item name to a string, so one loop
        // serves both. Values that are not strings are skipped without an error.
        foreach (var (key, map) in new[] { ("fonts", source.Fonts), ("sounds", source.Sounds) })
        {
            if (!root.TryGetProperty(key, out var obj) || obj.ValueKind != JsonValueKind.Object) continue;
            foreach (var p in obj.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) continue;
                map[p.Name] = p.Value.GetString()!;
                Note(source, p.Name);
            }
        }
        if (root.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Object)
            foreach (var p in components.EnumerateObject())
            {
                // Clone detaches the value from its JsonDocument, so it can still be parsed in
                // ReadComponents after the caller has disposed the document.
                source.ComponentJson[p.Name] = (file, p.Value.Clone());
                Note(source, p.Name);
            }
    }

    /// <summary>
    /// Gets or creates the entry for a name, so settings and other data about the same image end up
    /// in one object whichever is met first. It also notes the name in Order.
    /// </summary>
    internal static ImageEntry Image(Source source, string name)
    {
        if (!source.Images.TryGetValue(name, out var e)) source.Images[name] = e = new ImageEntry();
        Note(source, name);
        return e;
    }

    internal static void Note(Source source, string name)
    {
        // The check keeps the first position when a name is noted again. It scans the list, so the
        // cost grows with the number of items.
        if (!source.Order.Contains(name)) source.Order.Add(name);
    }

    /// <summary>Parses every component and checks sources and cycles.</summary>
    internal static void ReadComponents(Source source)
    {
        // Every image, clip and component must already be in the source at this point, because
        // ReadChild rejects a "src" it cannot find. Parsing all components before the cycle check
        // gives Visit a description for each name.
        foreach (var (name, (file, json)) in source.ComponentJson) source.Components[name] = ReadComponent(source, name, file, json);
        // Components that contain themselves, directly or through others, would build forever.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        // Each component is tried as a starting point, since a cycle may not be reachable from the
        // first one. The state map is shared between the walks, so finished components are not
        // walked again.
        foreach (var name in source.Components.Keys) Visit(name, new List<string>());

        // Depth-first walk in which no state means unvisited, 1 means still on the current path
        // and 2 means finished. Meeting a 1 again is a cycle; meeting a 2 is just a component used
        // in several places.
        void Visit(string name, List<string> path)
        {
            if (state.GetValueOrDefault(name) == 2) return;
            if (state.GetValueOrDefault(name) == 1)
            {
                // The path is cut to the loop itself. If A holds B, B holds C and C holds B, the
                // path is A, B, C when B is met again; its index is 1, so the message reads "B > C
                // > B" and leaves A out.
                int start = path.IndexOf(name);
                source.Errors.Add($"{source.ComponentJson[name].File}: component \"{name}\": it contains itself ({string.Join(" > ", path.Skip(start).Append(name))})");
                return;
            }
            // The mark must be set before the children are visited; otherwise a component
            // containing itself would recurse without end.
            state[name] = 1;
            path.Add(name);
            foreach (var child in source.Components[name].Children)
                if (child.Kind == "component" && child.Source is { } src && source.Components.ContainsKey(src)) Visit(src, path);
            // Taking the name off again keeps the path equal to the chain of open components, so a
            // sibling's error does not list this one.
            path.RemoveAt(path.Count - 1);
            state[name] = 2;
        }
    }

    /// <summary>
    /// Builds one description and returns one even when there are faults, so each name in
    /// ComponentJson gets an entry in Components. Callers learn of faults from source.Errors, not
    /// from the result.
    /// </summary>
    static ComponentDescription ReadComponent(Source source, string name, string file, JsonElement json)
    {
        string where = $"component \"{name}\"";
        if (json.ValueKind != JsonValueKind.Object)
        {
            source.Errors.Add($"{file}: {where}: the description is not a JSON object");
            return new ComponentDescription { Name = name };
        }
        // A missing, negative or non-numeric size adds an error and counts as 0, so the rest of
        // the component can still be checked.
        float width = Number(source, json, "width", file, where, required: true);
        float height = Number(source, json, "height", file, where, required: true);
        // Controllers are read before the children because the gears and lists of the children are
        // read against them.
        var controllers = PackageStateReader.ReadControllers(source, json, file, where);
        var children = new List<ComponentChild>();
        if (json.TryGetProperty("children", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) source.Errors.Add($"{file}: {where}: \"children\" must be a list");
            else
            {
                int index = 0;
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var c in list.EnumerateArray())
                {
                    // The index rises for rejected children too, so the number in an error is the
                    // zero-based position in the JSON list, not in the result.
                    var child = ReadChild(source, c, file, where, index++, controllers);
                    if (child is null) continue;
                    children.Add(child);
                }
                // This waits until all children are read, because a relation may point to a later
                // sibling. An empty target is accepted. Rejected children are not in the list, so
                // a relation to one of them is reported as well.
                foreach (var child in children)
                    foreach (var r in child.Relations)
                        if (r.Target.Length > 0 && !children.Any(o => o.Name == r.Target))
                            source.Errors.Add($"{file}: {where}: child \"{child.Name}\": relation target \"{r.Target}\" is not a child of the component");
            }
        }
        // "opaque" is on unless it is the literal false, and any "overflow" other than "hidden"
        // counts as visible without an error.
        return new ComponentDescription
        {
            Name = name,
            Width = width,
            Height = height,
            Opaque = !json.TryGetProperty("opaque", out var o) || o.ValueKind != JsonValueKind.False,
            Overflow = String(json, "overflow") == "hidden" ? OverflowType.Hidden : OverflowType.Visible,
            HitArea = json.TryGetProperty("hitArea", out var ha) ? ReadRect(source, ha, file, where, "hitArea") : null,
            Children = children,
            Controllers = controllers,
            Extension = WidgetReader.ReadExtension(source, json, file, where),
            Widget = WidgetReader.Read(source, json, file, where),
            Scroll = PackageStateReader.ReadScroll(source, json, file, where),
            ComboBox = PackageStateReader.ReadComboBox(source, json, file, where),
            Transitions = PackageStateReader.ReadTransitions(source, json, children, file, where),
        };
    }

    /// <summary>
    /// Checks one child and returns null when it finds a fault before the result is built. It does
    /// not stop at the first fault, so a child lacking both "kind" and "rect" gives two error
    /// lines.
    /// </summary>
    static ComponentChild? ReadChild(Source source, JsonElement c, string file, string component, int index, IReadOnlyList<ControllerDescription> controllers)
    {
        if (c.ValueKind != JsonValueKind.Object)
        {
            source.Errors.Add($"{file}: {component}: child {index} is not an object");
            return null;
        }
        string? name = String(c, "name");
        // A child without a name is shown by its position, for example "#3" for the fourth one.
        string where = $"{component}: child \"{name ?? "#" + index}\"";
        // Remembers how many errors existed before this child; comparing with it later tells
        // whether this child added any.
        int errors = source.Errors.Count;
        if (string.IsNullOrEmpty(name)) source.Errors.Add($"{file}: {component}: child {index}: missing \"name\"");
        string? kind = String(c, "kind");
        if (kind is null) source.Errors.Add($"{file}: {where}: missing \"kind\"");
        else if (!Kinds.Contains(kind)) source.Errors.Add($"{file}: {where}: unknown kind \"{kind}\" (known: {string.Join(", ", Kinds)})");
        Rect? rect = c.TryGetProperty("rect", out var r) ? ReadRect(source, r, file, where, "rect") : null;
        // Only an absent "rect" is reported here. A malformed one has already been reported by
        // ReadRect, so each case gives one line.
        if (!c.TryGetProperty("rect", out _)) source.Errors.Add($"{file}: {where}: missing \"rect\" ([x, y, width, height])");
        string? src = String(c, "src");
        // Only these three kinds have their "src" checked here; other kinds keep whatever string
        // was given.
        switch (kind)
        {
            case "image" when src is null || !source.Images.ContainsKey(src):
                source.Errors.Add($"{file}: {where}: \"src\" must name an image of the package{(src is null ? "" : $" (no image \"{src}\")")}");
                break;
            case "movieclip" when src is null || !source.MovieClips.ContainsKey(src):
                source.Errors.Add($"{file}: {where}: \"src\" must name a movie clip of the package{(src is null ? "" : $" (no movie clip \"{src}\")")}");
                break;
            // Looks in ComponentJson rather than Components, which is still being filled, so a
            // child may use a component that is parsed later.
            case "component" when src is null || !source.ComponentJson.ContainsKey(src):
                source.Errors.Add($"{file}: {where}: \"src\" must name a component of the package{(src is null ? "" : $" (no component \"{src}\")")}");
                break;
        }
        var relations = new List<ChildRelation>();
        if (c.TryGetProperty("relations", out var rels))
        {
            if (rels.ValueKind != JsonValueKind.Array) source.Errors.Add($"{file}: {where}: \"relations\" must be a list");
            else
                foreach (var rel in rels.EnumerateArray())
                {
                    if (rel.ValueKind != JsonValueKind.Object || !rel.TryGetProperty("types", out var types) || types.ValueKind != JsonValueKind.Array)
                    {
                        source.Errors.Add($"{file}: {where}: a relation needs \"types\" (a list)");
                        continue;
                    }
                    var list = new List<RelationType>();
                    foreach (var t in types.EnumerateArray())
                    {
                        // Hyphens become underscores and case is ignored, so "a-b" is tried as the
                        // enum name a_b. An unknown type is reported, and that rejects the whole
                        // child.
                        if (t.ValueKind == JsonValueKind.String && Enum.TryParse<RelationType>(t.GetString()!.Replace('-', '_'), true, out var type)) list.Add(type);
                        else source.Errors.Add($"{file}: {where}: unknown relation type {t.GetRawText()}");
                    }
                    // A relation without a "target" gets an empty string, which the check in
                    // ReadComponent lets through.
                    relations.Add(new ChildRelation(String(rel, "target") ?? "", list));
                }
        }
        // These readers run before the error count is compared, so a fault they add to the source
        // rejects the child too.
        var gears = PackageStateReader.ReadGears(source, c, controllers, file, where);
        var widget = WidgetReader.Read(source, c, file, where);
        var listDescription = kind == "list" ? PackageStateReader.ReadList(source, c, controllers, file, where) : null;
        var comboBox = kind == "component" ? PackageStateReader.ReadComboBox(source, c, file, where) : null;
        // This gate is what makes the null-forgiving uses of rect, kind and name below valid: each
        // of them being null has added an error by now. Keep it ahead of them.
        if (source.Errors.Count > errors) return null;
        var rc = rect!.Value;
        // Flags that default to on are cleared only by the literal false, and "grayed" and
        // "singleLine" are set only by the literal true. Fractions are cut when cast, so a font
        // size of 12.9 becomes 12, and "flip" is clamped to 0 to 3. Unknown alignment, fill or
        // size names give null without an error. A bad colour or gradient is found only here,
        // after the gate, so it adds an error but the child is still returned.
        return new ComponentChild
        {
            Kind = kind!,
            Name = name!,
            X = rc.X, Y = rc.Y, Width = rc.Width, Height = rc.Height,
            Source = src,
            Visible = !c.TryGetProperty("visible", out var v) || v.ValueKind != JsonValueKind.False,
            Touchable = !c.TryGetProperty("touchable", out var tch) || tch.ValueKind != JsonValueKind.False,
            Enabled = !c.TryGetProperty("enabled", out var en) || en.ValueKind != JsonValueKind.False,
            Grayed = c.TryGetProperty("grayed", out var g) && g.ValueKind == JsonValueKind.True,
            Alpha = OptNumber(c, "alpha") ?? 1f,
            Rotation = OptNumber(c, "rotation") ?? 0f,
            Scale = OptVector(c, "scale") ?? Vector2.One,
            Pivot = OptVector(c, "pivot") ?? Vector2.Zero,
            SortingOrder = (int)(OptNumber(c, "sortingOrder") ?? 0),
            Color = OptColor(source, c, "color", file, where),
            Flip = OptNumber(c, "flip") is { } f ? (FlipType)Math.Clamp((int)f, 0, 3) : null,
            FillMethod = String(c, "fillMethod") is { } fm && Enum.TryParse<FillMethod>(fm, true, out var method) ? method : null,
            FillOrigin = (int)(OptNumber(c, "fillOrigin") ?? 0),
            FillAmount = OptNumber(c, "fillAmount") ?? 1f,
            Text = String(c, "text"),
            Font = String(c, "font"),
            FontSize = (int)(OptNumber(c, "fontSize") ?? 0),
            Align = String(c, "align") switch { "center" => AlignType.Center, "right" => AlignType.Right, "left" => AlignType.Left, _ => null },
            VerticalAlign = String(c, "verticalAlign") switch { "middle" => VertAlignType.Middle, "bottom" => VertAlignType.Bottom, "top" => VertAlignType.Top, _ => null },
            AutoSize = String(c, "autoSize") switch { "none" => AutoSizeType.None, "height" => AutoSizeType.Height, "shrink" => AutoSizeType.Shrink, "both" => AutoSizeType.Both, _ => null },
            SingleLine = c.TryGetProperty("singleLine", out var sl) && sl.ValueKind == JsonValueKind.True,
            Stroke = OptNumber(c, "stroke") ?? 0f,
            StrokeColor = OptColor(source, c, "strokeColor", file, where),
            ShadowOffset = OptVector(c, "shadowOffset"),
            Gradient = ReadGradient(source, c, file, where),
            LineSize = (int)(OptNumber(c, "lineSize") ?? 0),
            LineColor = OptColor(source, c, "lineColor", file, where),
            FillColor = OptColor(source, c, "fillColor", file, where),
            Url = String(c, "url"),
            Fill = String(c, "fill") is { } fl && Enum.TryParse<LoaderFillType>(fl, true, out var fill) ? fill : null,
            Frame = (int)(OptNumber(c, "frame") ?? 0),
            Playing = c.TryGetProperty("playing", out var pl) ? pl.ValueKind != JsonValueKind.False : null,
            Relations = relations,
            Gears = gears,
            Widget = widget,
            List = listDescription,
            ComboBox = comboBox,
        };
    }

    /// <summary>
    /// Gives all four colours in list order or nothing: the first bad one adds an error and drops
    /// the whole gradient. An absent gradient is null without an error.
    /// </summary>
    static Color32[]? ReadGradient(Source source, JsonElement c, string file, string where)
    {
        if (!c.TryGetProperty("gradient", out var g)) return null;
        if (g.ValueKind != JsonValueKind.Array || g.GetArrayLength() != 4)
        {
            source.Errors.Add($"{file}: {where}: \"gradient\" must be four colours");
            return null;
        }
        var result = new Color32[4];
        int i = 0;
        foreach (var e in g.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String || !TryParseColor(e.GetString()!, out var colour))
            {
                source.Errors.Add($"{file}: {where}: bad gradient colour {e.GetRawText()}");
                return null;
            }
            result[i++] = colour;
        }
        return result;
    }

    /// <summary>
    /// Returns null with an error unless the value is exactly four finite numbers with no negative
    /// size. A negative x or y and a zero size pass: [-4, 0, 0, 10] is accepted, [0, 0, -1, 10] is
    /// not.
    /// </summary>
    internal static Rect? ReadRect(Source source, JsonElement e, string file, string where, string key)
    {
        // The kinds are checked before any value is read, because GetSingle throws on an element
        // that is not a number.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 4 || e.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.Number))
        {
            source.Errors.Add($"{file}: {where}: \"{key}\" must be four numbers [x, y, width, height]");
            return null;
        }
        var n = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (n.Any(x => !float.IsFinite(x)) || n[2] < 0 || n[3] < 0)
        {
            source.Errors.Add($"{file}: {where}: \"{key}\" has a negative or endless size");
            return null;
        }
        return new Rect(n[0], n[1], n[2], n[3]);
    }

    /// <summary>
    /// Reads a number of 0 or more. Anything else gives 0, with an error only when the value is
    /// required; -5 for a required width is reported and read as 0.
    /// </summary>
    static float Number(Source source, JsonElement e, string key, string file, string where, bool required)
    {
        if (e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) && v.GetSingle() >= 0) return v.GetSingle();
        if (required) source.Errors.Add($"{file}: {where}: missing or bad \"{key}\" (a number, 0 or more)");
        return 0f;
    }

    /// <summary>
    /// Gives null both for an absent value and for a malformed one, so the caller's default covers
    /// both and nothing is reported. The element must be an object, or TryGetProperty throws.
    /// </summary>
    static float? OptNumber(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : null;

    /// <summary>
    /// Needs a list of exactly two numbers; any other shape gives null without an error, so
    /// "scale": 2 leaves the scale at the caller's default.
    /// </summary>
    static Vector2? OptVector(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) return null;
        var a = v.EnumerateArray().ToArray();
        if (a[0].ValueKind != JsonValueKind.Number || a[1].ValueKind != JsonValueKind.Number) return null;
        return new Vector2(a[0].GetSingle(), a[1].GetSingle());
    }

    /// <summary>
    /// Unlike the optional numbers, a colour that is present but unreadable is an error, and that
    /// includes an explicit JSON null. Only an absent key is silently null.
    /// </summary>
    internal static Color? OptColor(Source source, JsonElement e, string key, string file, string where)
    {
        if (!e.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind == JsonValueKind.String && TryParseColor(v.GetString()!, out var c)) return c;
        source.Errors.Add($"{file}: {where}: \"{key}\" must be a colour \"#rrggbb\" or \"#rrggbbaa\"");
        return null;
    }

    internal static bool TryParseColor(string text, out Color32 colour)
    {
        colour = default;
        // Lengths include the "#", so 7 is six digits and 9 is eight. Short forms such as "#fff"
        // are refused.
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits are shifted up a byte and given full alpha, so both forms unpack the same
        // way. "#ff8000" becomes 0xFF8000FF, which splits into 255, 128, 0 and 255.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        colour = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Gives null when the key is absent or its value is not a string. It also checks that the
    /// element is an object, so it may be called on any element without throwing.
    /// </summary>
    internal static string? String(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
