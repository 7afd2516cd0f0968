/*
 * Makes the navigation types known to the type registry: first the physics types they rely on,
 * then the baked mesh data, then the components. NavigationSystem.Install calls Register on every
 * call, so a flag turns later calls into no-ops. Four of the components come with an explicit list
 * of members to serialize, so a new property on one of those has to be added to its list here.
 */
using Vorsk.Engine.Assets;
using Vorsk.Engine.Assets.Serialization;
using Vorsk.Engine.Physics;

namespace Vorsk.Engine.Navigation;

/// <summary>Registers the navigation components and the baked mesh data asset under their class names, so they load from templates, scenes and bundles.</summary>
public static class NavigationTypes
{
    /// <summary>
    /// 0 until the first Register call, then 1; nothing here sets it back.
    /// </summary>
    static int _registered;

    public static void Register()
    {
        // Swaps in 1 and reads the old value in one atomic step, so when several threads call at
        // once only one sees 0 and goes on to register.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        // Baked maps take their walls and floors from the colliders of their templates too.
        PhysicsTypes.Register();
        TypeRegistry.Register(typeof(NavMeshData), nameof(NavMeshData), static () => new NavMeshData(), new NavMeshDataSerializer());
        TypeRegistry.RegisterComponent<NavMeshSourceTag>();
        TypeRegistry.RegisterComponent<NavMeshAgent>(serializer: MemberSerializer.ForMembers(typeof(NavMeshAgent),
            nameof(NavMeshAgent.Speed), nameof(NavMeshAgent.Acceleration), nameof(NavMeshAgent.AngularSpeed), nameof(NavMeshAgent.StoppingDistance),
            nameof(NavMeshAgent.AutoBraking), nameof(NavMeshAgent.Radius), nameof(NavMeshAgent.Height), nameof(NavMeshAgent.AreaMask),
            nameof(NavMeshAgent.ObstacleAvoidance), nameof(NavMeshAgent.AvoidancePriority), nameof(NavMeshAgent.UpdatePosition), nameof(NavMeshAgent.UpdateRotation)));
        // Members are named with nameof, so renaming a property without updating this list breaks
        // the compile.
        TypeRegistry.RegisterComponent<LocalNavMeshBuilder>(serializer: MemberSerializer.ForMembers(typeof(LocalNavMeshBuilder),
            nameof(LocalNavMeshBuilder.TrackedObject), nameof(LocalNavMeshBuilder.Size), nameof(LocalNavMeshBuilder.SourceTags)));
        TypeRegistry.RegisterComponent<OffMeshLink>(serializer: MemberSerializer.ForMembers(typeof(OffMeshLink),
            nameof(OffMeshLink.StartTransform), nameof(OffMeshLink.EndTransform), nameof(OffMeshLink.BiDirectional), nameof(OffMeshLink.Area), nameof(OffMeshLink.Width)));
        TypeRegistry.RegisterComponent<NavMeshLink>(serializer: MemberSerializer.ForMembers(typeof(NavMeshLink),
            nameof(NavMeshLink.StartPoint), nameof(NavMeshLink.EndPoint), nameof(NavMeshLink.Width), nameof(NavMeshLink.CostModifier),
            nameof(NavMeshLink.Bidirectional), nameof(NavMeshLink.Area)));
    }
}
