using Vorsk.Engine.Core;
using System.Numerics;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// A GLSL 330 program (vertex and fragment source) with its declared properties, a render queue and a
/// level of detail. Shaders are found by name once registered; "Vorsk/Unlit" and "Vorsk/Lit" are built in.
/// Lookup by name and property ids are safe from any thread (asset decoding makes shaders on worker threads); the
/// global values are main-thread state. The static side holds the values every shader can read: global floats, ints, vectors, colours, textures
/// and matrices by property id, global keywords, and the global maximum level of detail.
/// </summary>
public sealed class Shader : EngineObject
{
    static readonly object IdLock = new();
    static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    static readonly List<string> IdNames = new();
    static readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal);
    static readonly Dictionary<int, float> GlobalFloats = new();
    static readonly Dictionary<int, int> GlobalInts = new();
    static readonly Dictionary<int, Vector4> GlobalVectors = new();
    static readonly Dictionary<int, Texture> GlobalTextures = new();
    static readonly Dictionary<int, Matrix4x4> GlobalMatrices = new();
    static readonly HashSet<string> GlobalKeywords = new(StringComparer.Ordinal);
    static readonly List<int> GlobalIdList = new();
    static readonly HashSet<int> GlobalIdSet = new();
    static bool _builtinsRegistered;

    readonly ShaderProperty[] _properties;
    readonly Dictionary<int, ShaderProperty> _propertyById = new();

    /// <summary>Queue of opaque geometry; transparent shaders use 3000 and draw after it.</summary>
    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;

    public Shader(string name, string vertexSource, string fragmentSource, IEnumerable<ShaderProperty>? properties = null,
        int renderQueue = GeometryQueue, int lod = 100) : base(name)
    {
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        _properties = properties?.ToArray() ?? [];
        foreach (var p in _properties) _propertyById[p.Id] = p;
        RenderQueue = renderQueue;
        Lod = lod;
    }

    /// <summary>A copy with the same sources, properties, queue, level of detail, state and keywords (not registered).</summary>
    public Shader(Shader source) : this(source.Name, source.VertexSource, source.FragmentSource, source._properties, source.RenderQueue, source.Lod)
    {
        MaximumLOD = source.MaximumLOD;
        Blend = source.Blend;
        DepthWrite = source.DepthWrite;
        CullBack = source.CullBack;
        Keywords = source.Keywords.ToArray();
        HasVertexLitForm = source.HasVertexLitForm;
    }

    /// <summary>The vertex program's source.</summary>
    public string VertexSource { get; }
    /// <summary>The fragment program's source.</summary>
    public string FragmentSource { get; }
    /// <summary>The properties the shader declares.</summary>
    public IReadOnlyList<ShaderProperty> Properties => _properties;
    /// <summary>Order in which objects with this shader are drawn (lower first).</summary>
    public int RenderQueue { get; set; }

    /// <summary>This shader's level of detail; it is drawn only while within <see cref="MaximumLOD"/> and <see cref="GlobalMaximumLOD"/>.</summary>
    public int Lod { get; }

    /// <summary>Per-shader limit of detail; int.MaxValue when unset.</summary>
    public int MaximumLOD { get; set; } = int.MaxValue;

    /// <summary>True when the LOD limits let this shader draw.</summary>
    public bool IsWithinLod => Lod <= MaximumLOD && Lod <= GlobalMaximumLOD;

    /// <summary>Alpha blending on (transparent shaders) or off.</summary>
    public bool Blend { get; init; }

    /// <summary>Writes depth when true (opaque default).</summary>
    public bool DepthWrite { get; init; } = true;

    /// <summary>Culls back faces when true.</summary>
    public bool CullBack { get; init; } = true;

    /// <summary>
    /// True when the sources also compile, with <see cref="VertexLightingDefine"/> defined in both stages, to a cheaper
    /// form that works its lighting and fog out at the vertices instead of at every pixel (the same picture on flat
    /// faces). That form leaves out keywords and point lights, so a backend may use it only while no keyword is enabled
    /// and no point light is lit; the desktop backend draws its instanced batches with it then.
    /// </summary>
    public bool HasVertexLitForm { get; init; }

    /// <summary>The define that selects the per-vertex form of a shader with <see cref="HasVertexLitForm"/>.</summary>
    public const string VertexLightingDefine = "VORSK_VERTEX_LIGHTING";

    /// <summary>
    /// Defined together with <see cref="VertexLightingDefine"/>: the per-vertex form without the main texture, for
    /// materials that have none (the default white one), so the pixels only take the colour the vertices worked out.
    /// </summary>
    public const string UntexturedDefine = "VORSK_UNTEXTURED";

    /// <summary>
    /// Keywords that select a variant of the program (at most 16). A variant is compiled with <c>#define KEYWORD</c> for
    /// each of these that is enabled on the material or globally.
    /// </summary>
    public IReadOnlyList<string> Keywords { get; init; } = [];

    /// <summary>Bit i set when <see cref="Keywords"/>[i] is enabled on <paramref name="material"/> or globally.</summary>
    public int KeywordMask(Material material)
    {
        int mask = 0;
        var keywords = Keywords;
        for (int i = 0; i < keywords.Count && i < 16; i++)
            if (material.IsKeywordEnabled(keywords[i]) || GlobalKeywords.Contains(keywords[i])) mask |= 1 << i;
        return mask;
    }

    /// <summary>The source with <c>#define</c> lines for the keywords in <paramref name="mask"/>, placed after its #version line.</summary>
    public string WithDefines(string source, int mask)
    {
        if (mask == 0) return source;
        var defines = new System.Text.StringBuilder();
        for (int i = 0; i < Keywords.Count && i < 16; i++)
            if ((mask & (1 << i)) != 0) defines.Append("#define ").Append(Keywords[i]).Append('\n');
        int versionEnd = source.StartsWith("#version", StringComparison.Ordinal) ? source.IndexOf('\n') + 1 : 0;
        if (versionEnd <= 0 && source.StartsWith("#version", StringComparison.Ordinal)) return source + "\n" + defines;
        return source.Insert(versionEnd, defines.ToString());
    }

    /// <summary>The render backend's compiled program; disposed with the shader when it is <see cref="IDisposable"/>.</summary>
    public object? BackendData { get; set; }

    /// <summary>True when the shader declares the property.</summary>
    public bool HasProperty(int id) => _propertyById.ContainsKey(id);

    /// <summary>The id of a shader property name.</summary>
    public ShaderProperty? FindProperty(int id) => _propertyById.GetValueOrDefault(id);

    /// <summary>Limit of detail for every shader; int.MaxValue by default.</summary>
    public static int GlobalMaximumLOD { get; set; } = int.MaxValue;

    /// <summary>Bumped whenever a global value or keyword changes.</summary>
    public static int GlobalsVersion { get; private set; }

    /// <summary>The same number for the same name for the whole process; ids start at 1.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (IdLock)
        {
            if (Ids.TryGetValue(name, out int id)) return id;
            IdNames.Add(name);
            id = IdNames.Count;
            Ids[name] = id;
            return id;
        }
    }

    /// <summary>The name an id was made from, or null for an id that <see cref="PropertyToID"/> never returned.</summary>
    public static string? IDToPropertyName(int id)
    {
        lock (IdLock) return id >= 1 && id <= IdNames.Count ? IdNames[id - 1] : null;
    }

    /// <summary>A registered shader by name (built-ins included), or null.</summary>
    public static Shader? Find(string name)
    {
        // Asset decoding looks shaders up from worker threads.
        lock (ByName)
        {
            EnsureBuiltins();
            return ByName.TryGetValue(name, out var shader) && shader.IsAlive ? shader : null;
        }
    }

    /// <summary>Makes a shader findable by its name; a later shader of the same name replaces it.</summary>
    public static void Register(Shader shader)
    {
        lock (ByName)
        {
            EnsureBuiltins();
            ByName[shader.Name] = shader;
        }
    }

    /// <summary>Every shader known by name.</summary>
    public static IReadOnlyCollection<Shader> Registered
    {
        get { lock (ByName) { EnsureBuiltins(); return ByName.Values.ToArray(); } }
    }

    /// <summary>The standard unlit shader.</summary>
    public static Shader Unlit => Find(BuiltinShaders.UnlitName)!;

    /// <summary>The standard lit shader.</summary>
    public static Shader Lit => Find(BuiltinShaders.LitName)!;

    static void EnsureBuiltins()
    {
        if (_builtinsRegistered) return;
        _builtinsRegistered = true;
        foreach (var s in BuiltinShaders.Create()) ByName[s.Name] = s;
    }

    /// <summary>Sets a global float property.</summary>
    public static void SetGlobalFloat(int id, float value) { GlobalFloats[id] = value; NoteGlobal(id); }
    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToID(name), value);
    /// <summary>A global float property.</summary>
    public static float GetGlobalFloat(int id) => GlobalFloats.GetValueOrDefault(id);
    public static float GetGlobalFloat(string name) => GetGlobalFloat(PropertyToID(name));

    /// <summary>Sets a global integer property.</summary>
    public static void SetGlobalInt(int id, int value) { GlobalInts[id] = value; NoteGlobal(id); }
    public static void SetGlobalInt(string name, int value) => SetGlobalInt(PropertyToID(name), value);
    /// <summary>A global integer property.</summary>
    public static int GetGlobalInt(int id) => GlobalInts.GetValueOrDefault(id);
    public static int GetGlobalInt(string name) => GetGlobalInt(PropertyToID(name));

    public static void SetGlobalVector(int id, Vector4 value) { GlobalVectors[id] = value; NoteGlobal(id); }
    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToID(name), value);
    public static Vector4 GetGlobalVector(int id) => GlobalVectors.GetValueOrDefault(id);
    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(PropertyToID(name));

    /// <summary>Colours share the vector slots: a colour set here reads back as a vector and the other way round.</summary>
    public static void SetGlobalColor(int id, Color value) => SetGlobalVector(id, value);
    public static void SetGlobalColor(string name, Color value) => SetGlobalVector(PropertyToID(name), value);
    /// <summary>A global colour property.</summary>
    public static Color GetGlobalColor(int id) => GetGlobalVector(id);
    public static Color GetGlobalColor(string name) => GetGlobalVector(PropertyToID(name));

    /// <summary>Sets a global texture property.</summary>
    public static void SetGlobalTexture(int id, Texture? value)
    {
        if (value is null) GlobalTextures.Remove(id);
        else GlobalTextures[id] = value;
        NoteGlobal(id);
    }

    public static void SetGlobalTexture(string name, Texture? value) => SetGlobalTexture(PropertyToID(name), value);
    /// <summary>A global texture property.</summary>
    public static Texture? GetGlobalTexture(int id) => GlobalTextures.TryGetValue(id, out var t) && t.IsAlive ? t : null;
    public static Texture? GetGlobalTexture(string name) => GetGlobalTexture(PropertyToID(name));

    /// <summary>Sets a global matrix property.</summary>
    public static void SetGlobalMatrix(int id, Matrix4x4 value) { GlobalMatrices[id] = value; NoteGlobal(id); }
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(PropertyToID(name), value);
    /// <summary>A global matrix property.</summary>
    public static Matrix4x4 GetGlobalMatrix(int id) => GlobalMatrices.TryGetValue(id, out var m) ? m : Matrix4x4.Identity;
    public static Matrix4x4 GetGlobalMatrix(string name) => GetGlobalMatrix(PropertyToID(name));

    /// <summary>Every id a global value was ever set for (backends walk it to fill uniforms).</summary>
    public static IReadOnlyList<int> GlobalIds => GlobalIdList;

    static void NoteGlobal(int id)
    {
        if (GlobalIdSet.Add(id)) GlobalIdList.Add(id);
        GlobalsVersion++;
    }

    /// <summary>A global float property, with whether it was set.</summary>
    public static bool TryGetGlobalFloat(int id, out float value) => GlobalFloats.TryGetValue(id, out value);
    /// <summary>A global integer property, with whether it was set.</summary>
    public static bool TryGetGlobalInt(int id, out int value) => GlobalInts.TryGetValue(id, out value);
    /// <summary>A global vector property, with whether it was set.</summary>
    public static bool TryGetGlobalVector(int id, out Vector4 value) => GlobalVectors.TryGetValue(id, out value);
    /// <summary>A global matrix property, with whether it was set.</summary>
    public static bool TryGetGlobalMatrix(int id, out Matrix4x4 value) => GlobalMatrices.TryGetValue(id, out value);

    /// <summary>Turns a global shader keyword on.</summary>
    public static void EnableKeyword(string keyword) { if (GlobalKeywords.Add(keyword)) GlobalsVersion++; }
    /// <summary>Turns a global shader keyword off.</summary>
    public static void DisableKeyword(string keyword) { if (GlobalKeywords.Remove(keyword)) GlobalsVersion++; }
    /// <summary>True when a global shader keyword is on.</summary>
    public static bool IsKeywordEnabled(string keyword) => GlobalKeywords.Contains(keyword);
    /// <summary>The global shader keywords turned on.</summary>
    public static IReadOnlyCollection<string> EnabledGlobalKeywords => GlobalKeywords;

    /// <summary>Clears every global value and keyword and the global LOD (a new game in the same process, tests).</summary>
    public static void ResetGlobals()
    {
        GlobalFloats.Clear();
        GlobalInts.Clear();
        GlobalVectors.Clear();
        GlobalTextures.Clear();
        GlobalMatrices.Clear();
        GlobalKeywords.Clear();
        GlobalIdList.Clear();
        GlobalIdSet.Clear();
        GlobalMaximumLOD = int.MaxValue;
        GlobalsVersion++;
    }

    protected override void OnDestroyRequested()
    {
        lock (ByName)
            if (ByName.TryGetValue(Name, out var registered) && ReferenceEquals(registered, this)) ByName.Remove(Name);
        if (BackendData is IDisposable gpu) gpu.Dispose();
        BackendData = null;
    }
}
