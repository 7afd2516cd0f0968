/*
 * Hands the type registry a serializer for each collider class, built from an explicit list of
 * member names. PhysicsWorld.Install calls Register on every run, before it looks for an existing
 * world, so repeated calls must do nothing.
 */
using Vorsk.Engine.Assets;
using Vorsk.Engine.Assets.Serialization;

namespace Vorsk.Engine.Physics;

/// <summary>Registers the colliders under their class names, so they load from templates, scenes and bundles.</summary>
public static class PhysicsTypes
{
    static int _registered;

    public static void Register()
    {
        // Exchange returns the previous value: the first caller gets 0 and registers, later ones
        // get 1 and leave.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        // A new collider property reaches the serializer only once it is named in its class's
        // list.
        TypeRegistry.RegisterComponent<BoxCollider>(serializer: MemberSerializer.ForMembers(typeof(BoxCollider),
            nameof(BoxCollider.Center), nameof(BoxCollider.Size), nameof(Collider.IsTrigger)));
        TypeRegistry.RegisterComponent<SphereCollider>(serializer: MemberSerializer.ForMembers(typeof(SphereCollider),
            nameof(SphereCollider.Center), nameof(SphereCollider.Radius), nameof(Collider.IsTrigger)));
        TypeRegistry.RegisterComponent<CapsuleCollider>(serializer: MemberSerializer.ForMembers(typeof(CapsuleCollider),
            nameof(CapsuleCollider.Center), nameof(CapsuleCollider.Radius), nameof(CapsuleCollider.Height), nameof(CapsuleCollider.Direction),
            nameof(Collider.IsTrigger)));
        TypeRegistry.RegisterComponent<MeshCollider>(serializer: MemberSerializer.ForMembers(typeof(MeshCollider),
            nameof(MeshCollider.SharedMesh), nameof(Collider.IsTrigger)));
    }
}
