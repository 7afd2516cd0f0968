/*
 * Forwards physics queries to the running engine's world, so callers need no PhysicsWorld
 * reference. A call reads PhysicsWorld.Current afresh and passes its arguments on; a null world
 * becomes false, zero or an empty array through the ?? fallback. Nothing is stored here:
 * colliders, tree and scratch lists belong to the world, so its main-thread rule holds for these
 * calls too.
 */
using Vorsk.Engine.Rendering;
using System.Numerics;

namespace Vorsk.Engine.Physics;

/// <summary>
/// The queries of the current engine's <see cref="PhysicsWorld"/> as static functions (installing the world on
/// first use). With no engine running nothing is hit.
/// </summary>
public static class PhysicsQueries
{
    /// <summary>
    /// Every bit is set but bit 2, so colliders on layer 2 are skipped unless the caller passes
    /// another mask.
    /// </summary>
    public const int DefaultRaycastLayers = PhysicsWorld.DefaultRaycastLayers;
    public const int AllLayers = PhysicsWorld.AllLayers;
    public const int IgnoreRaycastLayer = PhysicsWorld.IgnoreRaycastLayer;

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Set first because the ?. below skips the call when no engine runs, yet an out parameter
        // must be assigned on every path.
        hit = default;
        return PhysicsWorld.Current?.Raycast(ray, out hit, maxDistance, layerMask, triggers) ?? false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return PhysicsWorld.Current?.Linecast(start, end, out hit, layerMask, triggers) ?? false;
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld.Current?.RaycastAll(ray, maxDistance, layerMask, triggers) ?? [];

    /// <summary>
    /// Appends without clearing the list and sorts just the added hits: with 3 entries present and
    /// 2 hits found, it returns 2 and the new hits sit at indices 3 and 4.
    /// </summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld.Current?.RaycastAll(ray, results, maxDistance, layerMask, triggers) ?? 0;

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return PhysicsWorld.Current?.SphereCast(ray, radius, out hit, maxDistance, layerMask, triggers) ?? false;
    }

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld.Current?.OverlapSphere(center, radius, layerMask, triggers) ?? [];

    /// <summary>
    /// The default mask leaves out layer 2, unlike that of OverlapSphere, so with defaults this can
    /// be false where OverlapSphere finds a collider.
    /// </summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld.Current?.CheckSphere(center, radius, layerMask, triggers) ?? false;

    /// <summary>
    /// Appends to the list too; the world takes absolute half extents, so their signs do not
    /// matter.
    /// </summary>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld.Current?.OverlapBox(center, halfExtents, rotation, results, layerMask, triggers) ?? 0;

    /// <summary>Brings moved colliders up to date now (queries do this themselves).</summary>
    public static void SyncTransforms() => PhysicsWorld.Current?.SyncTransforms();
}
