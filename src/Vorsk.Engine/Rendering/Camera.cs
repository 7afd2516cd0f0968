using Vorsk.Engine.Core;
using Vorsk.Engine.Numerics;
using System.Numerics;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// Renders the renderers whose layer is in <see cref="CullingMask"/> into <see cref="TargetTexture"/> or its
/// <see cref="Rect"/> of the screen. Enabled cameras render every frame in <see cref="Depth"/> order; a disabled
/// camera renders when <see cref="Render"/> is called.
/// <para>Spaces: view space looks down −Z (OpenGL convention, as <see cref="WorldToCameraMatrix"/> gives it);
/// screen points are pixels with the origin at the bottom-left and z the distance in front of the camera in world
/// units; viewport points are the same normalised to 0..1 over the camera's rectangle.</para>
/// </summary>
public sealed class Camera : Behaviour
{
    RenderWorld? _world;
    Matrix4x4? _customProjection;
    float? _customAspect;

    public const string MainCameraTag = "MainCamera";

    /// <summary>True for an orthographic projection, false for perspective.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the vertical size of the view in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Distance of the near clipping plane.</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>Distance of the far clipping plane.</summary>
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>What the camera clears before it draws: the background colour, the skybox, depth only or nothing.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>Colour the camera clears to when its clear flags say so.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Bit i set: renderers on layer i are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Cameras with lower depth render first.</summary>
    public float Depth { get; set; }

    /// <summary>Normalised rectangle of the target this camera draws into (origin bottom-left).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Render into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Depth: the pipeline renders the camera's view into a depth texture first ("_CameraDepthTexture").</summary>
    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>The depth texture of the camera's latest render, while <see cref="DepthTextureMode"/> asks for one.</summary>
    public RenderTexture? DepthTexture { get; internal set; }

    /// <summary>High dynamic range rendering; the desktop renderer draws 8-bit colour either way.</summary>
    public bool AllowHdr { get; set; }

    /// <summary>Multi-sample anti-aliasing allowed; the desktop renderer does not multi-sample.</summary>
    public bool AllowMsaa { get; set; } = true;

    /// <summary>Whether the camera may render at a scaled resolution.</summary>
    public bool AllowDynamicResolution { get; set; }

    /// <summary>Occlusion culling; cameras cull by layer and view frustum only.</summary>
    public bool UseOcclusionCulling { get; set; } = true;

    /// <summary>Set by the pipeline while this camera renders.</summary>
    public static Camera? Current { get; internal set; }

    /// <summary>The first enabled camera whose scene object has the tag "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var camera in RenderWorld.Current.Cameras)
                if (camera.SceneObject.Tag == MainCameraTag) return camera;
            return null;
        }
    }

    /// <summary>Enabled cameras of the current engine, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderWorld.Current.Cameras;

    /// <summary>How many cameras are enabled and active.</summary>
    public static int AllCamerasCount => RenderWorld.Current.Cameras.Count;

    /// <summary>Size of what the camera draws into: its target texture or the screen.</summary>
    public (int Width, int Height) TargetSize => TargetTexture is { } t ? (t.Width, t.Height) : (Screen.Width, Screen.Height);

    /// <summary>The camera's rectangle in pixels of its target.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var r = Rect;
            float x0 = Math.Clamp(r.X, 0f, 1f), y0 = Math.Clamp(r.Y, 0f, 1f);
            float x1 = Math.Clamp(r.X + r.Width, 0f, 1f), y1 = Math.Clamp(r.Y + r.Height, 0f, 1f);
            return new Rect(x0 * w, y0 * h, (x1 - x0) * w, (y1 - y0) * h);
        }
    }

    /// <summary>Width of the camera's viewport in pixels.</summary>
    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    /// <summary>Height of the camera's viewport in pixels.</summary>
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height of <see cref="PixelRect"/>, unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_customAspect is { } a) return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => _customAspect = value;
    }

    /// <summary>Goes back to the aspect ratio of the viewport.</summary>
    public void ResetAspect() => _customAspect = null;

    /// <summary>OpenGL-style projection (clip z from −1 at the near plane to 1 at the far plane), unless set.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _customProjection ?? (Orthographic
            ? OrthographicMatrix(OrthographicSize, Aspect, NearClipPlane, FarClipPlane)
            : PerspectiveMatrix(FieldOfView, Aspect, NearClipPlane, FarClipPlane));
        set => _customProjection = value;
    }

    /// <summary>Goes back to the projection computed from the camera's settings.</summary>
    public void ResetProjectionMatrix() => _customProjection = null;

    /// <summary>World to view space: the inverse of the camera's position and rotation, with z flipped so the view looks down −Z.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(cameraToWorld, out var worldToLocal);
            return worldToLocal * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    /// <summary>Matrix from camera space to world space.</summary>
    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            Matrix4x4.Invert(WorldToCameraMatrix, out var inverse);
            return inverse;
        }
    }

    /// <summary>World to clip space: <see cref="WorldToCameraMatrix"/> then <see cref="ProjectionMatrix"/>.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>The perspective projection matrix of the current settings.</summary>
    public static Matrix4x4 PerspectiveMatrix(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathUtil.Deg2Rad * 0.5f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    /// <summary>The orthographic projection matrix of the current settings.</summary>
    public static Matrix4x4 OrthographicMatrix(float size, float aspect, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 1f / (size * aspect);
        m.M22 = 1f / size;
        m.M33 = -2f / (far - near);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>Converts a world position to viewport coordinates (0..1); z is the distance from the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, -view.Z);
    }

    /// <summary>Converts a world position to a screen point in pixels; z is the distance from the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>Converts a screen point in pixels to viewport coordinates (0..1).</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    /// <summary>Converts viewport coordinates (0..1) to a screen point in pixels.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The world point at viewport (x, y) that lies <c>z</c> world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (near, far) = ViewportToViewSegment(viewport.X, viewport.Y);
        float span = far.Z - near.Z;
        float t = MathF.Abs(span) < 1e-12f ? 0f : (-viewport.Z - near.Z) / span;
        var view = Vector3.Lerp(near, far, t);
        return Vector3.Transform(view, CameraToWorldMatrix);
    }

    /// <summary>Converts a screen point in pixels, with z the distance from the camera, to a world position.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A ray from the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var (near, far) = ViewportToViewSegment(viewport.X, viewport.Y);
        var toWorld = CameraToWorldMatrix;
        var origin = Vector3.Transform(near, toWorld);
        return new Ray(origin, Vector3.Transform(far, toWorld) - origin);
    }

    /// <summary>A ray from the near plane through the screen point (pixels, origin bottom-left; z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    (Vector3 Near, Vector3 Far) ViewportToViewSegment(float vx, float vy)
    {
        Matrix4x4.Invert(ProjectionMatrix, out var inverse);
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        var n = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inverse);
        var f = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inverse);
        return (new Vector3(n.X, n.Y, n.Z) / n.W, new Vector3(f.X, f.Y, f.Z) / f.W);
    }

    /// <summary>Renders this camera now (also when it is disabled), with the current engine's pipeline.</summary>
    public void Render()
    {
        var pipeline = EngineLoop.Current?.GetSystem<RenderPipeline>();
        if (pipeline is null)
        {
            Log.Warning($"Camera '{Name}': no render pipeline is installed; nothing was rendered.");
            return;
        }
        pipeline.RenderCamera(this);
    }

    protected internal override void OnEnable()
    {
        _world = RenderWorld.Current;
        _world.Cameras.Add(this);
    }

    protected internal override void OnDisable()
    {
        _world?.Cameras.Remove(this);
        _world = null;
        RenderTexture.ReleaseTemporary(DepthTexture);
        DepthTexture = null;
    }
}
