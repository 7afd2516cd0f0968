using Vorsk.Engine.Core;
using System.Numerics;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// Renders every frame: enabled cameras in depth order (equal depths in the order they were enabled); each culls the
/// renderers by layer mask and view frustum, draws opaque queues front to back and transparent queues (2500 and up)
/// back to front into its target texture or screen rectangle, then calls the <see cref="IPostRenderHandler"/> behaviours
/// on its scene object and runs their <see cref="IImageEffect"/> chain. The chain's textures come from the temporary pool in the
/// same order every frame, so an effect sees the same source and destination from frame to frame. The
/// <see cref="Overlay"/> is drawn over all cameras.
/// <para>Install with <see cref="Install"/>: it steps at <see cref="FrameStage.Render"/> (cameras, overlay) and at
/// <see cref="FrameStage.AfterGui"/> (the overlay the GUI passes drew, a requested screenshot, end of frame).</para>
/// </summary>
public sealed class RenderPipeline : IFrameSystem
{
    static readonly int CameraPosId = Shader.PropertyToID("_WorldSpaceCameraPos");
    static readonly int LightDirId = Shader.PropertyToID("_MainLightDirection");
    static readonly int LightColorId = Shader.PropertyToID("_MainLightColor");
    static readonly int AmbientId = Shader.PropertyToID("_AmbientLight");
    static readonly int FogColorId = Shader.PropertyToID("_FogColor");
    static readonly int FogParamsId = Shader.PropertyToID("_FogParams");
    static readonly int TimeId = Shader.PropertyToID("_Time");
    static readonly int SkyTintId = Shader.PropertyToID("_Tint");
    static readonly int ColorId = Shader.PropertyToID("_Color");
    static readonly int CameraDepthTextureId = Shader.PropertyToID("_CameraDepthTexture");
    static Mesh? _skyboxMesh;
    const int PointLightSlots = 4;
    static readonly int[] PointPositionIds = [.. Enumerable.Range(0, PointLightSlots).Select(i => Shader.PropertyToID("_PointLightPosition" + i))];
    static readonly int[] PointColorIds = [.. Enumerable.Range(0, PointLightSlots).Select(i => Shader.PropertyToID("_PointLightColor" + i))];
    readonly Light?[] _nearestPoints = new Light?[PointLightSlots];


    readonly List<Camera> _cameras = new();
    readonly List<DrawItem> _items = new(256);
    MeshBatchItem[] _batch = new MeshBatchItem[64];
    SortEntry[] _order = new SortEntry[256];
    readonly List<IImageEffect> _effects = new();
    readonly List<IPostRenderHandler> _postRender = new();
    readonly FrameFinish _frameFinish;
    string? _screenshotPath;
    bool _inFrame;

    public RenderPipeline(IRenderBackend backend)
    {
        Backend = backend;
        _frameFinish = new FrameFinish(this);
    }

    public IRenderBackend Backend { get; }

    public ScreenOverlay Overlay { get; } = new();

    /// <summary>Draw calls sent to the backend in the last frame (meshes only): a batch counts as one.</summary>
    public int LastFrameDrawCalls { get; private set; }

    /// <summary>
    /// Whether neighbours in the drawing order that share a material go to the backend together (on by default): runs of
    /// one mesh as an instanced batch, runs of small meshes (up to <see cref="DynamicBatchMaxVertices"/> vertices each)
    /// as a dynamic batch. Renderers with their own values other than a "_Color" override (a light map, other property
    /// block values) and renderers of other kinds than <see cref="MeshRenderer"/> draw alone.
    /// </summary>
    public bool Batching { get; set; } = true;

    /// <summary>Largest mesh that joins a dynamic batch.</summary>
    public const int DynamicBatchMaxVertices = 300;

    /// <summary>Most vertices in one dynamic batch (they are indexed with 16 bits).</summary>
    public const int DynamicBatchVertexLimit = 65535;

    /// <summary>The pipeline of the current engine, or null.</summary>
    public static RenderPipeline? Current => EngineLoop.Current?.GetSystem<RenderPipeline>();

    /// <summary>Makes a pipeline over <paramref name="backend"/> and adds it to the engine's frame.</summary>
    public static RenderPipeline Install(EngineLoop engine, IRenderBackend backend)
    {
        var pipeline = new RenderPipeline(backend);
        engine.AddSystem(FrameStage.Render, pipeline);
        engine.AddSystem(FrameStage.AfterGui, pipeline._frameFinish);
        return pipeline;
    }

    /// <summary>Pooled render textures go while the renderer that made their GPU copies still exists.</summary>
    void IFrameSystem.Shutdown(EngineLoop engine) => RenderTexture.ClearTemporaryPool();

    /// <summary>Writes the next finished frame to <paramref name="path"/> as PNG; <see cref="ScreenshotTaken"/> reports the result.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>Raised after a requested screenshot: (path, written).</summary>
    public event Action<string, bool>? ScreenshotTaken;

    public void Step(EngineLoop engine)
    {
        LastFrameDrawCalls = 0;
        Backend.BeginFrame(Screen.Width, Screen.Height);
        _inFrame = true;

        _cameras.Clear();
        _cameras.AddRange(RenderWorld.Current.Cameras);
        // Insertion sort: stable (ties keep enable order) and allocation-free for the handful of cameras a scene has.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
        for (int i = 0; i < _cameras.Count; i++)
        {
            try { RenderCamera(_cameras[i]); }
            catch (Exception e) { Log.Exception(e); }
        }
        Overlay.Flush(Backend, Screen.Width, Screen.Height);
    }

    /// <summary>Renders one camera now, enabled or not.</summary>
    public void RenderCamera(Camera camera)
    {
        if (!camera.IsAlive) return;
        var previous = Camera.Current;
        Camera.Current = camera;
        try
        {
            CollectBehaviours(camera.SceneObject);
            var finalTarget = camera.TargetTexture;
            var pixelRect = camera.PixelRect;
            if (pixelRect.Width < 1f || pixelRect.Height < 1f) return;

            // A camera drawing into a depth texture renders shadow casters only: no sky, no effects.
            bool depthOnly = finalTarget is { Format: RenderTextureFormat.Depth };
            RenderTexture? effectSource = null;
            if (_effects.Count > 0 && !depthOnly)
                effectSource = RenderTexture.GetTemporary(Math.Max(1, camera.PixelWidth), Math.Max(1, camera.PixelHeight), 24);

            var view = camera.WorldToCameraMatrix;
            var projection = camera.ProjectionMatrix;
            var position = camera.Transform.Position;
            SetCameraGlobals(position);
            if (!depthOnly) RenderDepthTexture(camera, view, projection, position);

            var target = effectSource ?? finalTarget;
            var viewport = effectSource is null ? pixelRect : new Rect(0, 0, effectSource.Width, effectSource.Height);
            Backend.BeginCamera(new CameraRenderState(camera, target, viewport, camera.ClearFlags, ClearColour(camera), view, projection, position));
            if (!depthOnly && camera.ClearFlags == CameraClearFlags.Skybox) DrawSkybox(position);
            DrawRenderers(camera, view * projection, position, depthOnly);
            Backend.EndCamera();

            // Post-render hooks see the camera's own picture (in the effect source when there is a chain), before the
            // image effects run: a hook may draw into targets an effect remembered from the previous frame.
            for (int i = 0; i < _postRender.Count; i++)
            {
                try { _postRender[i].OnPostRender(); }
                catch (Exception e) { Log.Exception(e); }
            }

            if (effectSource is not null) RunImageEffects(effectSource, finalTarget, pixelRect);
        }
        finally
        {
            _effects.Clear();
            _postRender.Clear();
            Camera.Current = previous;
        }
    }

    void RunImageEffects(RenderTexture source, RenderTexture? finalTarget, Rect screenRect)
    {
        // Effects run in component order, each reading the previous one's output.
        var effects = _effects.ToArray();
        for (int i = 0; i < effects.Length; i++)
        {
            bool last = i == effects.Length - 1;
            var destination = last && finalTarget is not null ? finalTarget : RenderTexture.GetTemporary(source.Width, source.Height, 0);
            try { effects[i].OnRenderImage(source, destination); }
            catch (Exception e) { Log.Exception(e); }
            RenderTexture.ReleaseTemporary(source);
            source = destination;
        }
        if (finalTarget is null)
        {
            Backend.Blit(source, null, null, screenRect);
            RenderTexture.ReleaseTemporary(source);
        }
    }

    void RenderDepthTexture(Camera camera, Matrix4x4 view, Matrix4x4 projection, Vector3 position)
    {
        RenderTexture.ReleaseTemporary(camera.DepthTexture);
        camera.DepthTexture = null;
        if (camera.DepthTextureMode == DepthTextureMode.None) return;
        var depth = RenderTexture.GetTemporary(Math.Max(1, camera.PixelWidth), Math.Max(1, camera.PixelHeight), 24, RenderTextureFormat.Depth);
        Backend.BeginCamera(new CameraRenderState(camera, depth, new Rect(0, 0, depth.Width, depth.Height), CameraClearFlags.SolidColor,
            Color.White, view, projection, position));
        DrawRenderers(camera, view * projection, position, true);
        Backend.EndCamera();
        camera.DepthTexture = depth;
        Shader.SetGlobalTexture(CameraDepthTextureId, depth);
    }

    /// <summary>
    /// The skybox material on a cube around the camera, behind everything (its shader puts it at the far plane and
    /// writes no depth). Without a skybox material the camera's clear colour stands in.
    /// </summary>
    void DrawSkybox(Vector3 cameraPosition)
    {
        if (RenderSettings.Skybox is not { IsAlive: true } sky) return;
        _skyboxMesh ??= MeshBuilder.Cube(2f);
        if (!_skyboxMesh.IsAlive) _skyboxMesh = MeshBuilder.Cube(2f);
        Backend.DrawMesh(new MeshDraw(_skyboxMesh, 0, sky, Matrix4x4.CreateTranslation(cameraPosition), null));
    }

    void DrawRenderers(Camera camera, Matrix4x4 viewProjection, Vector3 cameraPosition, bool depthOnly)
    {
        var frustum = new Frustum(viewProjection);
        var renderers = RenderWorld.Current.Renderers;
        int mask = camera.CullingMask;
        _items.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Enabled || (mask & (1 << r.SceneObject.Layer)) == 0) continue;
            if (depthOnly && !r.CastShadows) continue;
            var mesh = r.GetMesh();
            if (mesh is null || !mesh.IsAlive || mesh.VertexCount == 0) continue;
            var localToWorld = r.Transform.LocalToWorldMatrix;
            var bounds = mesh.Bounds.Transform(localToWorld);
            if (!frustum.Intersects(bounds)) continue;
            float distance = Vector3.DistanceSquared(bounds.Center, cameraPosition);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var material = r.GetSharedMaterial(s);
                if (material is null || !material.IsAlive || !material.Shader.IsWithinLod) continue;
                if (depthOnly && material.RenderQueue >= DrawItem.TransparentFrom) continue;
                _items.Add(new DrawItem(r, mesh, s, material, localToWorld, distance));
            }
        }
        int count = _items.Count;
        if (_order.Length < count) _order = new SortEntry[Math.Max(count, _order.Length * 2)];
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        for (int i = 0; i < count; i++) _order[i] = new SortEntry(items[i].SortKey(), i);
        Array.Sort(_order, 0, count);
        for (int i = 0; i < count;)
        {
            ref readonly var item = ref items[_order[i].Index];
            var kind = MeshBatchKind.Instanced;
            int run = Batching ? BatchRun(i, count, out kind) : 1;
            if (run < 2)
            {
                Backend.DrawMesh(new MeshDraw(item.Mesh, item.Submesh, item.Material, item.LocalToWorld, item.Renderer));
                i++;
            }
            else
            {
                if (_batch.Length < run) _batch = new MeshBatchItem[Math.Max(run, _batch.Length * 2)];
                Color materialColour = item.Material.GetColor(ColorId);
                for (int k = 0; k < run; k++)
                {
                    ref readonly var member = ref items[_order[i + k].Index];
                    var colour = member.Renderer.PropertyBlock is { } block ? block.GetColor(ColorId) : materialColour;
                    _batch[k] = new MeshBatchItem(member.Mesh, member.Submesh, member.LocalToWorld, member.Renderer, colour);
                }
                Backend.DrawMeshBatch(new MeshBatch(kind, item.Material, _batch.AsSpan(0, run)));
                Array.Clear(_batch, 0, run);
                i += run;
            }
            LastFrameDrawCalls++;
        }
        _items.Clear();
    }

    /// <summary>
    /// How many items from <paramref name="start"/> in drawing order go in one batch: a run of one mesh with one
    /// material (instanced), else a run of small meshes with one material and no property blocks (dynamic).
    /// </summary>
    int BatchRun(int start, int count, out MeshBatchKind kind)
    {
        kind = MeshBatchKind.Instanced;
        if (start + 1 >= count) return 1;
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        ref readonly var first = ref items[_order[start].Index];
        if (!Batchable(first, out bool tinted)) return 1;
        ref readonly var second = ref items[_order[start + 1].Index];
        if (!ReferenceEquals(second.Material, first.Material) || !Batchable(second, out bool secondTinted)) return 1;
        if (ReferenceEquals(second.Mesh, first.Mesh) && second.Submesh == first.Submesh)
        {
            int end = start + 2;
            while (end < count)
            {
                ref readonly var next = ref items[_order[end].Index];
                if (!ReferenceEquals(next.Mesh, first.Mesh) || next.Submesh != first.Submesh || !ReferenceEquals(next.Material, first.Material)
                    || !Batchable(next, out _)) break;
                end++;
            }
            return end - start;
        }
        kind = MeshBatchKind.Dynamic;
        if (tinted || secondTinted || first.Mesh.VertexCount > DynamicBatchMaxVertices) return 1;
        int vertices = 0, run = 0;
        for (int i = start; i < count; i++)
        {
            ref readonly var next = ref items[_order[i].Index];
            int n = next.Mesh.VertexCount;
            if (!ReferenceEquals(next.Material, first.Material) || n > DynamicBatchMaxVertices || vertices + n > DynamicBatchVertexLimit
                || !Batchable(next, out bool nextTinted) || nextTinted)
                break;
            vertices += n;
            run++;
        }
        return run;
    }

    /// <summary>
    /// True when the item draws with its material's values alone, or with only a "_Color" override
    /// (<paramref name="tinted"/>), which an instanced batch carries per object.
    /// </summary>
    static bool Batchable(in DrawItem item, out bool tinted)
    {
        tinted = false;
        var r = item.Renderer;
        if (r is not MeshRenderer) return false;
        if (r.LightmapIndex >= 0 && LightmapSettings.TryGet(r, out _, out _)) return false;
        if (r.PropertyBlock is not { } block) return true;
        tinted = block.Floats.Count == 0 && block.Matrices.Count == 0 && block.Textures.Count == 0 && block.Vectors.Count == 1 && block.HasVector(ColorId);
        return tinted;
    }

    static Color ClearColour(Camera camera)
    {
        if (camera.ClearFlags == CameraClearFlags.Skybox && RenderSettings.Skybox is { IsAlive: true } sky)
            return sky.HasProperty(SkyTintId) ? sky.GetColor(SkyTintId) : sky.GetColor(ColorId);
        return camera.BackgroundColor;
    }

    void SetCameraGlobals(Vector3 cameraPosition)
    {
        SetPointLightGlobals(cameraPosition);
        Shader.SetGlobalVector(CameraPosId, new Vector4(cameraPosition, 1f));
        var sun = MainLight();
        if (sun is not null)
        {
            var towardsLight = -sun.Transform.Forward;
            Shader.SetGlobalVector(LightDirId, new Vector4(towardsLight, 0f));
            Shader.SetGlobalColor(LightColorId, sun.Color * sun.Intensity);
        }
        else
        {
            Shader.SetGlobalVector(LightDirId, new Vector4(0, 1, 0, 0));
            Shader.SetGlobalColor(LightColorId, Color.Clear);
        }
        var ambient = RenderSettings.AmbientLight * RenderSettings.AmbientIntensity;
        ambient.A = 1f;
        Shader.SetGlobalColor(AmbientId, ambient);
        Shader.SetGlobalColor(FogColorId, RenderSettings.FogColor);
        Shader.SetGlobalVector(FogParamsId, new Vector4(RenderSettings.Fog ? (int)RenderSettings.FogMode : 0,
            RenderSettings.FogDensity, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
        float t = Time.GameTime;
        Shader.SetGlobalVector(TimeId, new Vector4(t / 20f, t, t * 2f, t * 3f));
    }

    /// <summary>The point lights nearest the camera, by distance to their reach, into the shader's four slots.</summary>
    void SetPointLightGlobals(Vector3 cameraPosition)
    {
        Array.Clear(_nearestPoints);
        Span<float> distances = stackalloc float[PointLightSlots];
        distances.Fill(float.MaxValue);
        foreach (var light in RenderWorld.Current.Lights)
        {
            if (light.Type != LightType.Point || light.Range <= 0) continue;
            float d = MathF.Max(0f, Vector3.Distance(light.Transform.Position, cameraPosition) - light.Range);
            for (int slot = 0; slot < PointLightSlots; slot++)
            {
                if (d >= distances[slot]) continue;
                for (int k = PointLightSlots - 1; k > slot; k--)
                {
                    distances[k] = distances[k - 1];
                    _nearestPoints[k] = _nearestPoints[k - 1];
                }
                distances[slot] = d;
                _nearestPoints[slot] = light;
                break;
            }
        }
        for (int slot = 0; slot < PointLightSlots; slot++)
        {
            var light = _nearestPoints[slot];
            Shader.SetGlobalVector(PointPositionIds[slot], light is null ? Vector4.Zero : new Vector4(light.Transform.Position, light.Range));
            Shader.SetGlobalColor(PointColorIds[slot], light is null ? Color.Clear : light.Color * light.Intensity);
        }
    }

    /// <summary>The sun when set and enabled, else the brightest enabled directional light.</summary>
    public static Light? MainLight()
    {
        if (RenderSettings.Sun is { IsActiveAndEnabled: true } sun) return sun;
        Light? best = null;
        foreach (var light in RenderWorld.Current.Lights)
        {
            if (light.Type != LightType.Directional) continue;
            if (best is null || light.Intensity * light.Color.Grayscale > best.Intensity * best.Color.Grayscale) best = light;
        }
        return best;
    }

    void CollectBehaviours(SceneObject cameraObject)
    {
        _effects.Clear();
        _postRender.Clear();
        var components = cameraObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { IsActiveAndEnabled: true } b) continue;
            if (b is IImageEffect effect) _effects.Add(effect);
            if (b is IPostRenderHandler handler) _postRender.Add(handler);
        }
    }

    void FinishFrame()
    {
        Overlay.Flush(Backend, Screen.Width, Screen.Height);
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            bool written = false;
            try { written = Backend.SaveScreenshot(path); }
            catch (Exception e) { Log.Exception(e); }
            ScreenshotTaken?.Invoke(path, written);
        }
        if (_inFrame) Backend.EndFrame();
        _inFrame = false;
    }

    readonly record struct DrawItem(Renderer Renderer, Mesh Mesh, int Submesh, Material Material, Matrix4x4 LocalToWorld, float DistanceSquared)
    {
        public const int TransparentFrom = 2500;

        /// <summary>Render queue, then sorting order, then distance: near first for opaque queues, far first for transparent ones.</summary>
        public ulong SortKey()
        {
            int queue = Math.Clamp(Material.RenderQueue, 0, 0xFFFF);
            int order = Math.Clamp(Renderer.SortingOrder + 0x8000, 0, 0xFFFF);
            // Non-negative floats order like their bit patterns.
            uint distance = BitConverter.SingleToUInt32Bits(MathF.Max(0f, DistanceSquared));
            if (queue >= TransparentFrom) distance = ~distance;
            return ((ulong)queue << 48) | ((ulong)order << 32) | distance;
        }
    }

    /// <summary>Ties keep the order renderers were found in.</summary>
    readonly record struct SortEntry(ulong Key, int Index) : IComparable<SortEntry>
    {
        public int CompareTo(SortEntry other) => Key != other.Key ? Key.CompareTo(other.Key) : Index.CompareTo(other.Index);
    }

    /// <summary>The pipeline's step after the GUI passes: overlay they drew, screenshot, end of frame.</summary>
    sealed class FrameFinish : IFrameSystem
    {
        readonly RenderPipeline _pipeline;

        public FrameFinish(RenderPipeline pipeline) => _pipeline = pipeline;

        public void Step(EngineLoop engine) => _pipeline.FinishFrame();
    }
}
