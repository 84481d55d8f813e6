using System.Numerics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Physics;

/// <summary>
/// Queries and settings of the running engine's physics. A layer mask has bit n set for layer n;
/// ray-casts see only enabled colliders on objects whose layer is in the mask.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;

    static PhysicsSpace Space => PhysicsSpace.Of(World.Current);

    /// <summary>Whether ray-casts report trigger colliders, unless a call says otherwise.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    public static Vector3 Gravity { get => Space.Gravity; set => Space.Gravity = value; }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.UseGlobal) =>
        Space.Raycast(ray, maxDistance, layerMask, HitsTriggers(triggers), out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.UseGlobal) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.UseGlobal) =>
        Raycast(new Ray(origin, direction), out _, maxDistance, layerMask, triggers);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.UseGlobal) =>
        Space.RaycastAll(ray, maxDistance, layerMask, HitsTriggers(triggers));

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.UseGlobal) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask, triggers);

    /// <summary>Stops (or restores) contacts between colliders on the two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Space.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => Space.IsLayerCollisionIgnored(layer1, layer2);

    /// <summary>Pushes moved transforms into the simulation now (queries do this themselves).</summary>
    public static void SyncTransforms() => Space.Flush();

    static bool HitsTriggers(TriggerQuery q) => q switch
    {
        TriggerQuery.Collide => true,
        TriggerQuery.Ignore => false,
        _ => QueriesHitTriggers,
    };
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum TriggerQuery { UseGlobal, Ignore, Collide }
