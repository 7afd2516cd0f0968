/*
 * Tells the engine's type registry which animation assets and components exist and, for most
 * components, which members their serializer handles. AnimationSystem.Install calls Register
 * before it looks for an existing system, so repeated calls are normal and a static flag lets just
 * the first one through. Data assets are registered by type alone, while a component can also
 * bring an explicit member list.
 */
using Vorsk.Engine.Animation.Animators;
using Vorsk.Engine.Animation.Clips;
using Vorsk.Engine.Animation.Particles;
using Vorsk.Engine.Animation.Skeletal2D;
using Vorsk.Engine.Animation.Skinning;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Assets.Serialization;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Animation;

/// <summary>Registers the animation components and data assets under their class names, so they load from templates and bundles.</summary>
public static class AnimationTypes
{
    static int _registered;

    public static void Register()
    {
        // Exchange sets the flag and returns its old value in one atomic step, so of two threads
        // calling together one gets 0 and registers, the other gets 1 and returns.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        TypeRegistry.RegisterDataAsset<AnimationClip>();
        TypeRegistry.RegisterDataAsset<AnimatorController>();
        TypeRegistry.RegisterDataAsset<AnimatorOverrideController>();
        TypeRegistry.RegisterDataAsset<MeshSkin>();
        // Playback state such as layer times and parameter values is not listed; Animator.Prepare
        // builds it from the controller. The names come from nameof, so renaming a property also
        // changes the name given to the serializer.
        TypeRegistry.RegisterComponent<Animator>(serializer: MemberSerializer.ForMembers(typeof(Animator),
            nameof(Animator.Controller), nameof(Animator.Speed), nameof(Animator.CullingMode)));
        TypeRegistry.RegisterComponent<LegacyAnimation>(serializer: MemberSerializer.ForMembers(typeof(LegacyAnimation),
            nameof(LegacyAnimation.Clips), nameof(LegacyAnimation.DefaultClip), nameof(LegacyAnimation.PlayAutomatically), nameof(LegacyAnimation.Speed)));
        TypeRegistry.RegisterComponent<SkinnedMeshRenderer>(serializer: MemberSerializer.ForMembers(typeof(SkinnedMeshRenderer),
            nameof(SkinnedMeshRenderer.SharedMesh), nameof(SkinnedMeshRenderer.Skin), nameof(SkinnedMeshRenderer.Bones),
            nameof(SkinnedMeshRenderer.RootBone), nameof(Renderer.SharedMaterials), nameof(Renderer.Enabled),
            nameof(Renderer.CastShadows), nameof(Renderer.ReceiveShadows), nameof(Renderer.SortingOrder)));
        // No member list is passed here, so the registry's default handling applies.
        TypeRegistry.RegisterComponent<ParticleSystem>();
        TypeRegistry.RegisterDataAsset<SkeletonData>();
        TypeRegistry.RegisterComponent<SkeletonAnimation>(serializer: MemberSerializer.ForMembers(typeof(SkeletonAnimation),
            nameof(SkeletonAnimation.Skeleton), nameof(SkeletonAnimation.AnimationName), nameof(SkeletonAnimation.TimeScale),
            nameof(SkeletonAnimation.Loop), nameof(SkeletonAnimation.FlipX), nameof(SkeletonAnimation.FlipY)));
        TypeRegistry.RegisterComponent<ParticleSystemRenderer>(serializer: MemberSerializer.ForMembers(typeof(ParticleSystemRenderer),
            nameof(ParticleSystemRenderer.RenderMode), nameof(ParticleSystemRenderer.LengthScale), nameof(ParticleSystemRenderer.VelocityScale),
            nameof(Renderer.SharedMaterials), nameof(Renderer.Enabled), nameof(Renderer.SortingOrder)));
    }
}
