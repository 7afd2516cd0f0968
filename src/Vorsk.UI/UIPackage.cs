using System.Text.Json;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// A UI package and the registry of loaded packages. A package comes from a bundle (its description is the text
/// asset named by the prefix, its atlases, fonts and sounds assets named prefix + "_" + their name) or, in raw mode,
/// straight from its authoring folder. The registry keys each package by its id, its name and its bundle name.
/// <para>Item URLs are "ui://" + package name + "/" + item name. A description with faults (missing fields, bad
/// rectangles, unknown kinds, components that contain themselves) is not registered: each fault is logged as an
/// error naming the file and the item, and kept in <see cref="LastErrors"/>.</para>
/// </summary>
public sealed class UIPackage
{
    /// <summary>"ui://", the start of every item URL.</summary>
    public const string UrlPrefix = "ui://";

    static readonly List<UIPackage> All = new();
    static readonly Dictionary<string, UIPackage> ById = new(StringComparer.Ordinal);
    static readonly Dictionary<string, UIPackage> ByName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, UIPackage> ByBundle = new(StringComparer.Ordinal);
    static List<string> _lastErrors = new();

    readonly List<PackageItem> _items = new();
    readonly Dictionary<string, PackageItem> _itemsByName = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> _atlases = new(StringComparer.Ordinal);
    readonly LoadResource? _load;
    readonly string? _folder;
    int _creationDepth;

    UIPackage(string id, string name, string bundleName, LoadResource? load, string? folder)
    {
        Id = id;
        Name = name;
        BundleName = bundleName;
        _load = load;
        _folder = folder;
    }

    /// <summary>The package id.</summary>
    public string Id { get; }

    /// <summary>The package name.</summary>
    public string Name { get; }

    /// <summary>The bundle (or, in raw mode, the folder) the package came from.</summary>
    public string BundleName { get; }

    /// <summary>Items in the package's order.</summary>
    public IReadOnlyList<PackageItem> Items => _items;

    /// <summary>Every registered package.</summary>
    public static IReadOnlyList<UIPackage> Packages => All;

    /// <summary>The faults of the last description that was refused.</summary>
    public static IReadOnlyList<string> LastErrors => _lastErrors;

    /// <summary>A package by id, or null.</summary>
    public static UIPackage? GetById(string id) => ById.GetValueOrDefault(id);

    /// <summary>A package by name, or null.</summary>
    public static UIPackage? GetByName(string name) => ByName.GetValueOrDefault(name);

    /// <summary>A package by id, name or bundle name.</summary>
    public static UIPackage? GetByKey(string key) => ById.GetValueOrDefault(key) ?? ByName.GetValueOrDefault(key) ?? ByBundle.GetValueOrDefault(key);

    /// <summary>
    /// Registers the package of a loaded bundle. The description is the asset named <paramref name="prefix"/>.
    /// A bundle already registered keeps its package and nothing is loaded; a bundle without a description logs a
    /// warning naming it; a package whose id is taken replaces the earlier one with a warning naming both.
    /// </summary>
    public static UIPackage? AddPackage(string bundleName, string prefix, LoadResource load)
    {
        if (ByBundle.TryGetValue(bundleName, out var existing)) return existing;
        string? text = AsText(SafeLoad(load, bundleName, prefix));
        if (text is null)
        {
            Log.Warning($"UIPackage: bundle '{bundleName}' holds no package description '{prefix}'.");
            return null;
        }
        var source = new PackageReader.Source();
        string file = $"{bundleName}:{prefix}";
        if (!Parse(text, file, source)) return Refuse(source, file);
        PackageReader.ReadComponents(source);
        CheckFrames(source, file);
        if (source.Errors.Count > 0) return Refuse(source, file);
        var package = new UIPackage(source.Id, source.Name, bundleName, load, null);
        package.Build(source, prefix);
        return Register(package);
    }

    /// <summary>Registers a package straight from its authoring folder (package.json, component files, images, fonts, sounds).</summary>
    public static UIPackage? AddPackageFromFolder(string folder)
    {
        folder = Path.GetFullPath(folder);
        string key = folder.Replace('\\', '/');
        if (ByBundle.TryGetValue(key, out var existing)) return existing;
        var source = new PackageReader.Source();
        if (!ReadFolder(folder, source))
            return Refuse(source, folder);
        var package = new UIPackage(source.Id, source.Name, key, null, folder);
        package.Build(source, source.Name);
        return Register(package);
    }

    /// <summary>Checks an authoring folder the way <see cref="AddPackageFromFolder"/> reads it; the faults, none when it is sound.</summary>
    public static IReadOnlyList<string> CheckFolder(string folder)
    {
        var source = new PackageReader.Source();
        ReadFolder(Path.GetFullPath(folder), source);
        return source.Errors;
    }

    /// <summary>Reads an authoring folder into a package source; false (with <paramref name="source"/>.Errors) on faults.</summary>
    internal static bool ReadFolder(string folder, PackageReader.Source source)
    {
        string head = Path.Combine(folder, "package.json");
        if (!File.Exists(head))
        {
            source.Errors.Add($"{folder}: no package.json");
            return false;
        }
        if (!Parse(File.ReadAllText(head), head, source)) return false;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            string ext = Path.GetExtension(file).ToLowerInvariant();
            string name = Path.GetFileNameWithoutExtension(file);
            switch (ext)
            {
                case ".png" or ".jpg" or ".jpeg":
                    PackageReader.Image(source, name).File = file;
                    break;
                case ".ttf" or ".otf":
                    source.Fonts[name] = file;
                    PackageReader.Note(source, name);
                    break;
                case ".wav" or ".ogg":
                    source.Sounds[name] = file;
                    PackageReader.Note(source, name);
                    break;
                case ".json" when !string.Equals(Path.GetFileName(file), "package.json", StringComparison.OrdinalIgnoreCase):
                    try
                    {
                        using var doc = JsonDocument.Parse(File.ReadAllText(file));
                        source.ComponentJson[name] = (file, doc.RootElement.Clone());
                        PackageReader.Note(source, name);
                    }
                    catch (JsonException e)
                    {
                        source.Errors.Add($"{file}: not JSON ({e.Message})");
                    }
                    break;
            }
        }
        foreach (var (name, entry) in source.Images)
            if (entry.File is null && entry.Atlas is null) source.Errors.Add($"{head}: image \"{name}\" has settings but no picture file");
        PackageReader.ReadComponents(source);
        CheckFrames(source, head);
        return source.Errors.Count == 0;
    }

    static bool Parse(string text, string file, PackageReader.Source source)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            PackageReader.ReadHead(source, doc.RootElement, file);
        }
        catch (JsonException e)
        {
            source.Errors.Add($"{file}: not JSON ({e.Message})");
        }
        return source.Errors.Count == 0;
    }

    static void CheckFrames(PackageReader.Source source, string file)
    {
        foreach (var (name, clip) in source.MovieClips)
            foreach (var frame in clip.Frames)
                if (!source.Images.ContainsKey(frame)) source.Errors.Add($"{file}: movie clip \"{name}\": no image \"{frame}\" for a frame");
    }

    static UIPackage? Refuse(PackageReader.Source source, string file)
    {
        _lastErrors = source.Errors.ToList();
        foreach (var e in source.Errors) Log.Error("UIPackage: " + e);
        Log.Error($"UIPackage: '{file}' was not registered ({source.Errors.Count} fault{(source.Errors.Count == 1 ? "" : "s")}).");
        return null;
    }

    static UIPackage Register(UIPackage package)
    {
        if (ById.TryGetValue(package.Id, out var old) && old != package)
        {
            Log.Warning($"UIPackage: '{old.Name}' ({old.BundleName}) and '{package.Name}' ({package.BundleName}) have the same id '{package.Id}'; keeping '{package.Name}'.");
            Unregister(old);
        }
        if (ByName.TryGetValue(package.Name, out var sameName) && sameName != package) Unregister(sameName);
        All.Add(package);
        ById[package.Id] = package;
        ByName[package.Name] = package;
        ByBundle[package.BundleName] = package;
        return package;
    }

    /// <summary>Removes the package registered under <paramref name="key"/> (id, name or bundle name); false when none is.</summary>
    public static bool RemovePackage(string key)
    {
        var package = GetByKey(key);
        if (package is null) return false;
        Unregister(package);
        return true;
    }

    /// <summary>Removes every package.</summary>
    public static void RemoveAllPackages()
    {
        foreach (var p in All.ToArray()) Unregister(p);
    }

    static void Unregister(UIPackage package)
    {
        All.Remove(package);
        if (ById.GetValueOrDefault(package.Id) == package) ById.Remove(package.Id);
        if (ByName.GetValueOrDefault(package.Name) == package) ByName.Remove(package.Name);
        if (ByBundle.GetValueOrDefault(package.BundleName) == package) ByBundle.Remove(package.BundleName);
        foreach (var item in package._items)
            if (item.Type == PackageItemType.Font) FontManager.UnregisterFont(item.Url);
    }

    /// <summary>An item by name, or null.</summary>
    public PackageItem? GetItem(string name) => _itemsByName.GetValueOrDefault(name);

    /// <summary>The URL of an item, or null when the package or item is not registered.</summary>
    public static string? GetItemURL(string packageName, string itemName) => GetByName(packageName)?.GetItem(itemName)?.Url;

    /// <summary>The item an item URL names, or null.</summary>
    public static PackageItem? GetItemByURL(string? url)
    {
        if (url is null || !url.StartsWith(UrlPrefix, StringComparison.Ordinal)) return null;
        int slash = url.IndexOf('/', UrlPrefix.Length);
        if (slash < 0) return null;
        return GetByName(url[UrlPrefix.Length..slash])?.GetItem(url[(slash + 1)..]);
    }

    /// <summary>A new object of a package's item; null when the package or item is not registered.</summary>
    public static GObject? CreateObject(string packageName, string itemName) => GetByName(packageName)?.CreateObject(itemName);

    /// <summary>A new object of the item an URL names, or null.</summary>
    public static GObject? CreateObjectFromURL(string url) => GetItemByURL(url) is { } item ? item.Owner.CreateObject(item) : null;

    /// <summary>A new object of an item; null when it is not registered.</summary>
    public GObject? CreateObject(string itemName) => GetItem(itemName) is { } item ? CreateObject(item) : null;

    /// <summary>A new object of an item; null when it is not registered.</summary>
    public GObject? CreateObject(PackageItem item)
    {
        GObject? obj = item.Type switch
        {
            PackageItemType.Image => new GImage(),
            PackageItemType.MovieClip => new GMovieClip(),
            PackageItemType.Component => NewComponent(item.Component),
            _ => null,
        };
        if (obj is null) return null;
        obj.PackageItem = item;
        // Descriptions are checked for cycles when read; the depth limit guards objects changed after loading.
        if (++_creationDepth > 64)
        {
            _creationDepth--;
            Log.Error($"UIPackage: '{Name}': components nest deeper than 64 at \"{item.Name}\".");
            return obj;
        }
        try { obj.ConstructFromResource(); }
        finally { _creationDepth--; }
        return obj;
    }

    static GComponent NewComponent(ComponentDescription? description) => description?.Extension switch
    {
        "button" => new GButton(),
        "label" => new GLabel(),
        "slider" => new GSlider(),
        "progressbar" => new GProgressBar(),
        "combobox" => new GComboBox(),
        _ => new GComponent(),
    };

    /// <summary>Makes and sets up the object an authored child describes.</summary>
    internal GObject? CreateChild(ComponentChild child)
    {
        GObject? obj = child.Kind switch
        {
            "image" or "movieclip" or "component" => child.Source is { } src && GetItem(src) is { } item ? CreateObject(item) : null,
            "graph" => new GGraph(),
            "text" => new GTextField(),
            "inputtext" => new GTextInput(),
            "richtext" => new GRichTextField(),
            "loader" => new GLoader(),
            "list" => new GList(),
            _ => null,
        };
        if (obj is null) return null;
        obj.Name = child.Name;
        obj.SetXY(child.X, child.Y);
        obj.SetSize(child.Width, child.Height);
        obj.SetPivot(child.Pivot.X, child.Pivot.Y);
        if (child.Scale != System.Numerics.Vector2.One) obj.SetScale(child.Scale.X, child.Scale.Y);
        if (child.Rotation != 0) obj.Rotation = child.Rotation;
        obj.Alpha = child.Alpha;
        obj.Visible = child.Visible;
        obj.Touchable = child.Touchable;
        obj.Enabled = child.Enabled;
        obj.Grayed = child.Grayed;
        obj.SortingOrder = child.SortingOrder;
        _setupOwner = this;
        try { obj.Setup(child); }
        finally { _setupOwner = null; }
        return obj;
    }

    [ThreadStatic] static UIPackage? _setupOwner;

    internal static UIPackage? SetupOwner => _setupOwner;

    /// <summary>The font name a text of this package uses for <paramref name="font"/>: its font item's URL, or the name as given.</summary>
    public string ResolveFont(string font)
    {
        var item = GetItem(font);
        if (item is not { Type: PackageItemType.Font }) return font;
        if (item.Font is null) LoadItem(item);
        return item.Font is null ? font : item.Url;
    }

    /// <summary>Loads an item's texture, frames, font or sound now.</summary>
    public void LoadItem(PackageItem item)
    {
        switch (item.Type)
        {
            case PackageItemType.Image when item.Texture is null:
                item.Texture = LoadTexture(item);
                break;
            case PackageItemType.MovieClip when item.Frames is null:
                var frames = new List<MovieClipFrame>();
                foreach (var name in item.FrameNames ?? [])
                    if (GetItem(name) is { Type: PackageItemType.Image } frame)
                    {
                        LoadItem(frame);
                        if (frame.Texture is not null) frames.Add(new MovieClipFrame(frame.Texture));
                    }
                item.Frames = frames;
                break;
            case PackageItemType.Font when item.Font is null:
                item.Font = item.FilePath is { } fontFile && File.Exists(fontFile)
                    ? Font.FromTtf(File.ReadAllBytes(fontFile), item.Name)
                    : item.AssetName is { } fontAsset ? SafeLoad(_load, BundleName, fontAsset) as Font : null;
                if (item.Font is not null) FontManager.RegisterFont(item.Font, item.Url);
                else Log.Warning($"UIPackage: '{Name}': font \"{item.Name}\" could not be read.");
                break;
            case PackageItemType.Sound when item.Sound is null:
                item.Sound = item.AssetName is { } soundAsset ? SafeLoad(_load, BundleName, soundAsset) : ReadSoundFile(item);
                break;
        }
    }

    static AudioClip? ReadSoundFile(PackageItem item)
    {
        if (item.FilePath is not { } file || !File.Exists(file)) return null;
        try { return AudioClip.Decode(File.ReadAllBytes(file), item.Name); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or NotSupportedException or IOException or FormatException)
        {
            Log.Warning($"UIPackage: '{item.Owner.Name}': sound \"{item.Name}\" could not be read ({e.Message}).");
            return null;
        }
    }

    NTexture? LoadTexture(PackageItem item)
    {
        string key = item.FilePath ?? item.AssetName ?? "";
        if (!_atlases.TryGetValue(key, out var texture))
        {
            texture = item.FilePath is { } file
                ? File.Exists(file) ? Texture2D.FromImageBytes(File.ReadAllBytes(file), item.Name) : null
                : SafeLoad(_load, BundleName, key) as Texture;
            if (texture is not null) texture.WrapMode = item.ScaleByTile && item.FilePath is not null ? TextureWrapMode.Repeat : TextureWrapMode.Clamp;
            _atlases[key] = texture;
            if (texture is null) Log.Warning($"UIPackage: '{Name}': texture \"{key}\" for image \"{item.Name}\" could not be read.");
        }
        if (texture is null) return null;
        var region = item.FilePath is not null ? new Rect(0, 0, texture.Width, texture.Height) : item.Region;
        if (item.Width == 0)
        {
            item.Width = (int)region.Width;
            item.Height = (int)region.Height;
        }
        return new NTexture(texture, region);
    }

    void Build(PackageReader.Source source, string prefix)
    {
        foreach (var name in source.Order)
        {
            PackageItem? item = null;
            if (source.Components.TryGetValue(name, out var com))
                item = new PackageItem(this, PackageItemType.Component, name) { Component = com, Width = (int)com.Width, Height = (int)com.Height };
            else if (source.MovieClips.TryGetValue(name, out var clip))
            {
                item = new PackageItem(this, PackageItemType.MovieClip, name) { FrameNames = clip.Frames, Interval = clip.Interval, Loop = clip.Loop };
                if (clip.Frames.Count > 0 && source.Images.TryGetValue(clip.Frames[0], out var first) && first.Rect is { } fr)
                {
                    item.Width = (int)fr.Width;
                    item.Height = (int)fr.Height;
                }
            }
            else if (source.Images.TryGetValue(name, out var image))
            {
                item = new PackageItem(this, PackageItemType.Image, name)
                {
                    Scale9Grid = image.Scale9,
                    ScaleByTile = image.Tile,
                    FilePath = image.File,
                    AssetName = image.Atlas,
                    Region = image.Rect ?? default,
                    Width = (int)(image.Rect?.Width ?? 0),
                    Height = (int)(image.Rect?.Height ?? 0),
                };
            }
            else if (source.Fonts.TryGetValue(name, out var font))
                item = new PackageItem(this, PackageItemType.Font, name) { FilePath = _folder is null ? null : font, AssetName = _folder is null ? font : null };
            else if (source.Sounds.TryGetValue(name, out var sound))
                item = new PackageItem(this, PackageItemType.Sound, name) { FilePath = _folder is null ? null : sound, AssetName = _folder is null ? sound : null };
            if (item is null || _itemsByName.ContainsKey(name)) continue;
            _items.Add(item);
            _itemsByName[name] = item;
        }
        // Images read from files know their size only once loaded; movie clips take their first frame's.
        foreach (var item in _items)
            if (item.Type == PackageItemType.Image && item.Width == 0) LoadItem(item);
        foreach (var item in _items)
            if (item.Type == PackageItemType.MovieClip && item.Width == 0 && item.FrameNames is { Count: > 0 } f && GetItem(f[0]) is { } frame)
            {
                item.Width = frame.Width;
                item.Height = frame.Height;
            }
    }

    static object? SafeLoad(LoadResource? load, string bundle, string asset)
    {
        if (load is null) return null;
        try { return load(bundle, asset); }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
    }

    static string? AsText(object? asset) => asset switch
    {
        TextAsset t => t.Text,
        string s => s,
        byte[] b => System.Text.Encoding.UTF8.GetString(b),
        _ => null,
    };

    public override string ToString() => $"UIPackage({Name}, {Id})";
}
