/*
 * Registers four engine components with TypeRegistry, giving each a serializer restricted to the
 * members listed. A member that is not listed is outside that serializer. The lists also matter to
 * Resources.UnloadUnusedAssets, which counts an asset as referenced when a live component reaches
 * it through serialised members.
 */
using Vorsk.Engine.Rendering;
using Vorsk.Engine.Assets.Serialization;

namespace Vorsk.Engine.Assets;

/// <summary>The engine's own components, registered under their class names for templates and scenes.</summary>
internal static class EngineComponentTypes
{
    public static void Register()
    {
        TypeRegistry.RegisterComponent<MeshFilter>(serializer: MemberSerializer.ForMembers(typeof(MeshFilter), nameof(MeshFilter.Mesh)));
        // nameof yields only the last part, so Renderer.Enabled passes "Enabled", to be found on
        // MeshRenderer. Renaming a member therefore changes the name registered here.
        TypeRegistry.RegisterComponent<MeshRenderer>(serializer: MemberSerializer.ForMembers(typeof(MeshRenderer),
            nameof(Renderer.SharedMaterials), nameof(Renderer.Enabled), nameof(Renderer.CastShadows), nameof(Renderer.ReceiveShadows),
            nameof(Renderer.SortingOrder), nameof(Renderer.LightmapIndex), nameof(Renderer.LightmapScaleOffset)));
        TypeRegistry.RegisterComponent<Camera>(serializer: MemberSerializer.ForMembers(typeof(Camera),
            nameof(Camera.Orthographic), nameof(Camera.FieldOfView), nameof(Camera.OrthographicSize), nameof(Camera.NearClipPlane),
            nameof(Camera.FarClipPlane), nameof(Camera.ClearFlags), nameof(Camera.BackgroundColor), nameof(Camera.CullingMask),
            nameof(Camera.Depth), nameof(Camera.Rect), nameof(Camera.TargetTexture)));
        TypeRegistry.RegisterComponent<Light>(serializer: MemberSerializer.ForMembers(typeof(Light),
            nameof(Light.Type), nameof(Light.Color), nameof(Light.Intensity), nameof(Light.Range), nameof(Light.SpotAngle), nameof(Light.CullingMask)));
    }
}
