/*
 * Carries out camera passes, mesh draws, blits, overlays and screenshots through raylib and rlgl.
 * A frame runs from BeginFrame, which stores the screen size and zeroes the counters, through
 * BeginCamera, the mesh draws and EndCamera, to EndFrame. Draws get their GPU copies from the
 * Ensure methods; those for meshes, textures and shaders cache them in the engine object's
 * BackendData and check them against the window's context generation. Mesh draws share one raylib
 * material that ApplyMaterial fills, and _materialState decides whether that filling can be
 * skipped.
 */
using Vorsk.Engine.Animation.Skinning;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using System.Numerics;
using Raylib_cs;
using Mesh = Vorsk.Engine.Rendering.Mesh;
using Shader = Vorsk.Engine.Rendering.Shader;
using Texture2D = Vorsk.Engine.Rendering.Texture2D;
using Material = Vorsk.Engine.Rendering.Material;
using RenderTexture = Vorsk.Engine.Rendering.RenderTexture;
using Texture = Vorsk.Engine.Rendering.Texture;

namespace Vorsk.Engine.Desktop;

/// <summary>
/// Draws through raylib and rlgl. Meshes, textures, render textures and shaders get GPU copies on first use and
/// fresh ones whenever their version changes. Matrices are transposed on the way to rlgl: raylib's matrix struct keeps
/// the column-vector matrix row by row, which is the transpose of System.Numerics' row-vector matrix in memory.
/// Needs an open <see cref="RaylibWindow"/>.
/// </summary>
public sealed unsafe partial class RaylibRenderBackend : IRenderBackend, IUIRenderBackend, IGpuSkinningBackend
{
    const int CullFront = 0;
    const int CullBack = 1;
    readonly OverlayBatcher _overlay = new();
    /// <summary>
    /// Asked before a mesh draw whether program, material and renderer need ApplyMaterial again. It
    /// is reset when a camera begins and in Blit, which calls ApplyMaterial without asking it.
    /// </summary>
    readonly MaterialState _materialState = new();
    Raylib_cs.Material _material;
    int _screenWidth, _screenHeight;
    bool _cameraHasTarget;
    /// <summary>
    /// Scratch space for SkyCube, cleared after use so that it holds no GPU textures between draws.
    /// </summary>
    readonly GpuTexture?[] _skyFaces = new GpuTexture?[6];
    GpuSkyCube? _skyCube;
    /// <summary>
    /// EnsureTexture as a delegate, kept so that a sky draw does not allocate a new one each time.
    /// </summary>
    Func<Texture, GpuTexture?>? _ensureTexture;
    /// <summary>
    /// Fog and point-light bits that EnsureShader mixes into the variant key. They are read again
    /// in BeginCamera and Blit only, so draws within one camera use the same lighting variant
    /// unless a blit comes between.
    /// </summary>
    int _lighting = LightingVariants.Current();
    bool _disposed;

    public RaylibRenderBackend()
    {
        if (!RaylibWindow.IsOpen) throw new InvalidOperationException("The raylib renderer needs an open RaylibWindow.");
        // Allocates the native maps array that Dispose frees.
        _material = Raylib.LoadMaterialDefault();
    }

    public string Name => "Raylib";

    /// <summary>Meshes drawn since the frame began.</summary>
    public int DrawCalls { get; private set; }

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
        DrawCalls = 0;
        ObjectsDrawn = 0;
        UIDrawCalls = 0;
    }

    public void BeginCamera(in CameraRenderState camera)
    {
        _materialState.Reset();
        // The pipeline sets the camera's fog and lights before it begins the camera.
        _lighting = LightingVariants.Current();
        // raylib queues its 2D drawing, so what is waiting must go out before the target, viewport
        // and matrices change, or it would be drawn with the new ones.
        Rlgl.DrawRenderBatchActive();
        _cameraHasTarget = camera.Target is not null;
        if (camera.Target is { } target) Raylib.BeginTextureMode(EnsureTarget(target).Target!.Value);
        var vp = camera.Viewport;
        int x = (int)MathF.Round(vp.X), y = (int)MathF.Round(vp.Y), w = (int)MathF.Round(vp.Width), h = (int)MathF.Round(vp.Height);
        // BeginTextureMode sets a viewport over the whole target, so the camera's own has to come
        // after it.
        Rlgl.Viewport(x, y, w, h);
        if (camera.ClearFlags != CameraClearFlags.Nothing)
        {
            // A GL clear ignores the viewport but obeys the scissor rectangle. Without it, a
            // camera covering half the screen would also wipe the half another camera has drawn.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            // A depth-only clear keeps the colours already drawn, so this camera's picture lies
            // over them. Other flags that reach this point clear both colour and depth.
            if (camera.ClearFlags == CameraClearFlags.Depth)
            {
                GlNative.ClearDepth();
            }
            else
            {
                var c = (Color32)camera.ClearColor;
                Rlgl.ClearColor(c.R, c.G, c.B, c.A);
                Rlgl.ClearScreenBuffers();
            }
            Rlgl.DisableScissorTest();
        }
        // Raylib.DrawMesh takes the view and projection from rlgl's current matrices, so these
        // serve the mesh draws that follow until something else sets them.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Our front faces wind clockwise on screen; OpenGL calls counter-clockwise "front", so cull its front faces.
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableBackfaceCulling();
    }

    public void DrawMesh(in MeshDraw draw)
    {
        bool skinned = draw.Renderer is SkinnedMeshRenderer { UsesGpuSkinning: true } skinnedRenderer && GpuSkinning.CanSkin(skinnedRenderer);
        var gpuMesh = skinned ? EnsureSkinnedMesh((SkinnedMeshRenderer)draw.Renderer!) : EnsureMesh(draw.Mesh);
        var shader = draw.Material.Shader;
        var sky = !skinned && GpuSkyCube.Serves(shader) ? SkyCube(draw.Material) : null;
        var program = EnsureShader(shader, shader.KeywordMask(draw.Material), skinned, skyCube: sky is not null);
        // The part count is tested before Part is called: a mesh with 2 parts accepts submesh 0
        // and 1, and a draw for submesh 2 is dropped. Dropped and empty draws leave the counters
        // alone.
        if (gpuMesh is null || program is null || draw.Submesh >= gpuMesh.PartCount) return;
        if (gpuMesh.Part(draw.Submesh).TriangleCount == 0) return;
        if (_materialState.NeedsApply(program, draw.Material, draw.Renderer)) ApplyMaterial(program, draw.Material, draw.Renderer);
        if (sky is not null)
        {
            // Set here and not in ApplyMaterial, because a draw that skips ApplyMaterial needs the
            // cube map too. It comes after that call, which empties the texture slots.
            _material.Maps[GpuSkyCube.MapSlot].Texture = sky.Texture;
            GlNative.SeamlessCubeMapFiltering(false);
        }
        BeginShaderState(shader);
        Raylib.DrawMesh(gpuMesh.Part(draw.Submesh), _material, Matrix4x4.Transpose(draw.LocalToWorld));
        EndShaderState(shader);
        if (sky is not null)
        {
            // Seamless filtering is a switch for the whole GL context, and the material is shared,
            // so both are put back before another draw can see them.
            GlNative.SeamlessCubeMapFiltering(true);
            _material.Maps[GpuSkyCube.MapSlot].Texture = default;
        }
        DrawCalls++;
        ObjectsDrawn++;
    }

    /// <summary>The sky material's faces in one cube map, or null when they cannot be (the six-texture form draws then).</summary>
    GpuSkyCube? SkyCube(Material material)
    {
        _ensureTexture ??= EnsureTexture;
        GpuSkyCube.Faces(material, _ensureTexture, _skyFaces);
        // One cube is held at a time: when IsOf no longer matches the faces, the old cube is
        // disposed and replaced.
        if (_skyCube is null || !_skyCube.IsOf(_skyFaces))
        {
            _skyCube?.Dispose();
            _skyCube = GpuSkyCube.Create(_skyFaces);
        }
        Array.Clear(_skyFaces);
        // An unusable cube stays cached as well, so the same faces are not put together again for
        // each draw.
        return _skyCube.IsUsable ? _skyCube : null;
    }

    /// <summary>
    /// Departs from the state BeginCamera leaves (depth writes and culling on) as the shader asks.
    /// Each call needs its EndShaderState after the draw, or the next mesh inherits the disabled
    /// depth writes or culling.
    /// </summary>
    static void BeginShaderState(Shader shader)
    {
        if (shader.Blend) Rlgl.SetBlendMode(BlendMode.Alpha);
        if (!shader.DepthWrite) Rlgl.DisableDepthMask();
        if (!shader.CullBack) Rlgl.DisableBackfaceCulling();
    }

    static void EndShaderState(Shader shader)
    {
        if (!shader.DepthWrite) Rlgl.EnableDepthMask();
        if (!shader.CullBack) Rlgl.EnableBackfaceCulling();
    }

    public void EndCamera()
    {
        // Flushed while the camera's target and state are still in force; the lines after it
        // return to what raylib's 2D drawing expects. EndTextureMode sets up the screen viewport
        // itself, so RestoreScreen2D is needed only without a target.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        if (_cameraHasTarget) Raylib.EndTextureMode();
        else RestoreScreen2D();
        _cameraHasTarget = false;
    }

    public void Blit(Texture source, RenderTexture? destination, Material? material, Rect screenViewport)
    {
        var src = EnsureTexture(source);
        if (src is null) return;
        _lighting = LightingVariants.Current();
        Rlgl.DrawRenderBatchActive();
        float w, h;
        Rectangle dest;
        if (destination is not null)
        {
            Raylib.BeginTextureMode(EnsureTarget(destination).Target!.Value);
            w = destination.Width;
            h = destination.Height;
            dest = new Rectangle(0, 0, w, h);
        }
        else
        {
            RestoreScreen2D();
            w = _screenWidth;
            h = _screenHeight;
            // The viewport counts from the bottom and raylib's 2D space from the top. With a
            // screen 600 high, a viewport at Y 100 with height 200 starts at 600 - 100 - 200 = 300
            // from the top.
            dest = new Rectangle(screenViewport.X, _screenHeight - screenViewport.Y - screenViewport.Height, screenViewport.Width, screenViewport.Height);
        }
        GpuShader? program = material is null ? null : EnsureShader(material.Shader, material.Shader.KeywordMask(material));
        _materialState.Reset();
        if (program is not null)
        {
            // Uniform values stay with the GL program, so those written here still hold when
            // BeginShaderMode makes it current for the quad.
            ApplyMaterial(program, material!, null);
            Raylib.BeginShaderMode(program.Program);
        }
        // Both textures keep the bottom row first, so the source is read with a negative height (top row at the top).
        Raylib.DrawTexturePro(src.Texture, new Rectangle(0, 0, source.Width, -source.Height), dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (program is not null) Raylib.EndShaderMode();
        // DrawTexturePro only queues the quad, so it is flushed while the destination is still
        // bound.
        Rlgl.DrawRenderBatchActive();
        if (destination is not null) Raylib.EndTextureMode();
    }

    /// <summary>Overlay commands are gathered by the <see cref="OverlayBatcher"/> and drawn as one UI list at the end.</summary>
    public void BeginOverlay(int width, int height) => _overlay.Begin(width, height);

    public void DrawOverlay(in OverlayCommand command) => _overlay.Add(command);

    public void EndOverlay()
    {
        DrawUI(_overlay.List);
        _overlay.List.Clear();
    }

    public void EndFrame() => Rlgl.DrawRenderBatchActive();

    public bool SaveScreenshot(string path)
    {
        // Sends out queued 2D drawing first, as it would otherwise be missing from the picture
        // read back.
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var image = Raylib.LoadImageFromScreen();
        bool written = Raylib.ExportImage(image, full);
        // The image is native memory that the garbage collector does not see, so it is released
        // whether or not the export succeeded.
        Raylib.UnloadImage(image);
        if (!written) Log.Error($"Screenshot '{full}' could not be written.");
        return written;
    }

    /// <summary>
    /// Writes values in rising order of precedence: globals, the material's properties and
    /// textures, the renderer's lightmap, then its property block. A later step overwrites the same
    /// uniform or slot, so the order must stay.
    /// </summary>
    void ApplyMaterial(GpuShader program, Material material, Renderer? renderer)
    {
        var prog = program.Program;
        _material.Shader = prog;
        // Uniforms keep their values between draws, so the globals are sent again only when their
        // version differs from the one this program last received.
        if (program.AppliedGlobalsVersion != Shader.GlobalsVersion)
        {
            ApplyGlobals(program);
            program.AppliedGlobalsVersion = Shader.GlobalsVersion;
        }
        var shader = material.Shader;
        foreach (var p in shader.Properties)
        {
            if (p.Type == ShaderPropertyType.Texture) continue;
            int location = program.Location(p.Id);
            if (location < 0) continue;
            switch (p.Type)
            {
                case ShaderPropertyType.Color:
                case ShaderPropertyType.Vector:
                    SetVec4(prog, location, material.GetVector(p.Id));
                    break;
                case ShaderPropertyType.Int:
                    int i = material.GetInt(p.Id);
                    Raylib.SetShaderValue(prog, location, &i, ShaderUniformDataType.Int);
                    break;
                default:
                    float f = material.GetFloat(p.Id);
                    Raylib.SetShaderValue(prog, location, &f, ShaderUniformDataType.Float);
                    break;
            }
        }
        // The slots are emptied first, so a binding that finds no texture below does not keep the
        // one from the previous material.
        for (int m = 0; m < 12; m++) _material.Maps[m].Texture = default;
        foreach (var (id, slot) in program.TextureBindings)
        {
            var texture = material.GetTexture(id) ?? Shader.GetGlobalTexture(id) ?? DefaultTexture(shader.FindProperty(id));
            var scaleOffset = material.GetTextureScaleOffset(id);
            // A lightmap belongs to the renderer and not to the material, so it replaces the
            // texture together with its scale and offset, which place this renderer within the
            // lightmap.
            if (id == LightmapSettings.TextureId && renderer is not null && LightmapSettings.TryGet(renderer, out var lightmap, out var placement))
            {
                texture = lightmap;
                scaleOffset = placement;
            }
            var gpu = texture is null ? null : EnsureTexture(texture);
            if (gpu is not null) _material.Maps[slot].Texture = gpu.Texture;
            int st = program.ScaleOffsetLocation(id);
            if (st >= 0) SetVec4(prog, st, scaleOffset);
        }
        if (renderer?.PropertyBlock is { } block) ApplyBlock(program, shader, block);
    }

    /// <summary>
    /// The renderer's overrides go over the material's values. A global uniform they change is set again from the
    /// globals before the next draw with this program.
    /// </summary>
    void ApplyBlock(GpuShader program, Shader shader, MaterialPropertyBlock block)
    {
        var prog = program.Program;
        bool touchedGlobal = false;
        foreach (var (id, value) in block.Vectors)
        {
            int location = program.Location(id);
            if (location < 0) continue;
            SetVec4(prog, location, value);
            // A uniform that is also a shader property is rewritten by the next ApplyMaterial. One
            // that is not can only be restored from the globals, so it is noted here.
            touchedGlobal |= !shader.HasProperty(id);
        }
        foreach (var (id, value) in block.Floats)
        {
            int location = program.Location(id);
            if (location < 0) continue;
            if (shader.FindProperty(id) is { Type: ShaderPropertyType.Int })
            {
                // The block stores numbers as floats, and an integer uniform needs an integer
                // upload. The cast drops the fraction: 2.9 becomes 2.
                int i = (int)value;
                Raylib.SetShaderValue(prog, location, &i, ShaderUniformDataType.Int);
            }
            else
            {
                float f = value;
                Raylib.SetShaderValue(prog, location, &f, ShaderUniformDataType.Float);
            }
            touchedGlobal |= !shader.HasProperty(id);
        }
        foreach (var (id, value) in block.Matrices)
        {
            int location = program.Location(id);
            if (location < 0) continue;
            Raylib.SetShaderValueMatrix(prog, location, Matrix4x4.Transpose(value));
            // ApplyMaterial writes no matrices from the material, so a matrix override is always
            // left for the globals to undo.
            touchedGlobal = true;
        }
        foreach (var (id, slot) in program.TextureBindings)
        {
            if (!block.HasTexture(id)) continue;
            var texture = block.GetTexture(id);
            var gpu = texture is null ? null : EnsureTexture(texture);
            // An override that is null or has no GPU copy leaves the material's texture in the
            // slot.
            if (gpu is not null) _material.Maps[slot].Texture = gpu.Texture;
        }
        // Makes the version test in ApplyMaterial fail next time, so the globals are sent again.
        if (touchedGlobal) program.AppliedGlobalsVersion = -1;
    }

    /// <summary>
    /// A binding with no matching property arrives as null and falls to the last case, so it gets
    /// white, as does any name other than "black" or the empty one. An empty name means no texture.
    /// </summary>
    static Texture2D? DefaultTexture(ShaderProperty? property) => property?.DefaultTexture switch
    {
        "black" => Texture2D.Black,
        "" => null,
        _ => Texture2D.White,
    };

    static void ApplyGlobals(GpuShader program)
    {
        // Globals reach every uniform of the same name; material properties set afterwards take precedence.
        var ids = Shader.GlobalIds;
        for (int g = 0; g < ids.Count; g++)
        {
            int shaderGlobal = ids[g];
            int location = program.Location(shaderGlobal);
            if (location < 0) continue;
            // The first kind that holds the id wins, in the order vector, float, int, matrix.
            if (Shader.TryGetGlobalVector(shaderGlobal, out var v)) SetVec4(program.Program, location, v);
            else if (Shader.TryGetGlobalFloat(shaderGlobal, out var f)) Raylib.SetShaderValue(program.Program, location, &f, ShaderUniformDataType.Float);
            else if (Shader.TryGetGlobalInt(shaderGlobal, out var i)) Raylib.SetShaderValue(program.Program, location, &i, ShaderUniformDataType.Int);
            else if (Shader.TryGetGlobalMatrix(shaderGlobal, out var m)) Raylib.SetShaderValueMatrix(program.Program, location, Matrix4x4.Transpose(m));
        }
    }

    static void SetVec4(Raylib_cs.Shader program, int location, Vector4 value)
    {
        Raylib.SetShaderValue(program, location, &value, ShaderUniformDataType.Vec4);
    }

    GpuMesh? EnsureMesh(Mesh mesh)
    {
        // The version guards against changed mesh data, the generation against handles from an
        // earlier GL context. Either mismatch disposes the old copy and uploads again.
        if (mesh.BackendData is GpuMesh gpu && gpu.Version == mesh.Version && gpu.Generation == RaylibWindow.ContextGeneration) return gpu;
        (mesh.BackendData as IDisposable)?.Dispose();
        var uploaded = GpuMesh.Upload(mesh);
        mesh.BackendData = uploaded;
        return uploaded;
    }

    GpuShader? EnsureShader(Shader shader, int keywordMask, bool skinned = false, bool instanced = false, bool vertexLit = false,
        bool untextured = false, bool skyCube = false)
    {
        if (shader.BackendData is not ShaderVariants variants || variants.Generation != RaylibWindow.ContextGeneration)
            shader.BackendData = variants = new ShaderVariants(LightingVariants.Specialises(shader));
        // The untextured form exists only together with the vertex-lit one, so the flag is dropped
        // otherwise and cannot create a second key for the same program.
        untextured &= vertexLit;
        // Null for sources that read none of the lighting defines, so one compiled program serves
        // every fog and light state.
        int? lighting = variants.SpecialisesOnLighting ? _lighting : null;
        // Each option owns its own bits, which must not overlap or two variants would share a
        // program. Keyword mask 3 with linear fog (1 << 24) and a lit point light gives 16777216 +
        // 3 = 16777219.
        int key = keywordMask | (skinned ? GpuSkinning.VariantBit : 0) | (instanced ? GpuInstancing.VariantBit : 0)
            | (vertexLit ? GpuInstancing.VertexLitBit : 0) | (untextured ? GpuInstancing.UntexturedBit : 0) | (lighting ?? 0)
            | (skyCube ? GpuSkyCube.VariantBit : 0);
        if (variants.TryGet(key, out var gpu)) return gpu;
        gpu = GpuShader.Compile(shader, keywordMask, skinned, instanced, vertexLit, untextured, lighting, skyCube);
        // Stored even when Compile returned null, so a failed variant is remembered under its key.
        variants.Add(key, gpu);
        return gpu;
    }

    /// <summary>The renderer's bind-pose mesh on the GPU with this frame's skin matrices in every part.</summary>
    static GpuMesh? EnsureSkinnedMesh(SkinnedMeshRenderer renderer)
    {
        // Reached only after CanSkin accepted the renderer, which is why its mesh and skin are
        // taken as present.
        var gpu = GpuSkinning.Upload(renderer.SharedMesh!, renderer.Skin!);
        if (gpu is null) return null;
        var matrices = renderer.SkinMatrices;
        for (int p = 0; p < gpu.PartCount; p++)
        {
            ref var part = ref gpu.Part(p);
            // The span lies directly over native memory, so each part's BoneMatrices must have
            // room for MaxBones matrices. They are packed again for each draw because the pose
            // changes while the mesh does not.
            GpuSkinning.PackMatrices(matrices, new Span<Matrix4x4>(part.BoneMatrices, GpuSkinning.MaxBones));
            part.BoneCount = matrices.Length;
        }
        return gpu;
    }

    GpuTexture EnsureTarget(RenderTexture texture)
    {
        if (texture.BackendData is GpuTexture { Target: not null } gpu && gpu.Generation == RaylibWindow.ContextGeneration)
        {
            // A new version only reapplies the sampling settings. Creating the target again would
            // lose the picture already rendered into it.
            if (gpu.Version != texture.Version) gpu.ApplySampling(texture);
            return gpu;
        }
        (texture.BackendData as IDisposable)?.Dispose();
        gpu = GpuTexture.CreateTarget(texture);
        texture.BackendData = gpu;
        return gpu;
    }

    GpuTexture? EnsureTexture(Texture texture)
    {
        if (!texture.IsAlive) return null;
        if (texture is RenderTexture rt) return EnsureTarget(rt);
        if (texture is not Texture2D t2d) return null;
        if (texture.BackendData is GpuTexture gpu && gpu.Generation == RaylibWindow.ContextGeneration)
        {
            // Changed pixels go into the existing GPU texture where TryUpdate manages it;
            // otherwise that texture is disposed and a new one uploaded.
            if (gpu.Version == texture.Version || gpu.TryUpdate(t2d)) return gpu;
            gpu.Dispose();
        }
        // An upload reads the pixels from the CPU side. Without them the result is null: Blit then
        // draws nothing, and ApplyMaterial leaves the slot empty.
        if (!t2d.IsReadable) return null;
        gpu = GpuTexture.Upload(t2d);
        texture.BackendData = gpu;
        return gpu;
    }

    void RestoreScreen2D()
    {
        // The viewport is in framebuffer pixels and the projection in logical units, with y = 0 at
        // the top. On a display with twice the density, an 800 x 600 screen covers 1600 x 1200
        // pixels and 2D coordinates stay the same.
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, _screenWidth, _screenHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public void Dispose()
    {
        // A second call must not free the native maps array again.
        if (_disposed) return;
        _disposed = true;
        // The default material's shader is raylib's own; only the maps array is ours to free.
        if (RaylibWindow.IsOpen) Raylib.MemFree(_material.Maps);
        // Only the buffers and the sky cube held by this object are released here; copies cached
        // in BackendData stay with their meshes, textures and shaders.
        _dynamic?.Dispose();
        _dynamic = null;
        _instanceBuffer?.Dispose();
        _instanceBuffer = null;
        _skyCube?.Dispose();
        _skyCube = null;
        _uiBuffer?.Dispose();
        _uiBuffer = null;
    }
}
