/*
 * Decides which shape pairs Jitter goes on to collide: the first Filter drops pairs by layer, the
 * second diverts trigger overlaps into touches that PhysicsWorld turns into events after the step.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Keepfall.Engine;

/// <summary>The layer matrix (broad phase) and the trigger pairs (narrow phase), called from Jitter's worker threads.</summary>
internal sealed class PhysicsFilters : IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly PhysicsWorld _world;
    private readonly INarrowPhaseFilter? _previous;

    public PhysicsFilters(PhysicsWorld world, INarrowPhaseFilter? previous)
    {
        _world = world;
        _previous = previous;
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        // Only A's row is read, so the matrix must be symmetric for proxy order not to matter.
        return (_world.LayerRow(a.Owner.LayerIndex) & b.Owner.LayerBit) != 0;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is IColliderShape a && shapeB is IColliderShape b && (a.Owner.IsTrigger || b.Owner.IsTrigger))
        {
            // Negative penetration means a gap remains; exactly zero already counts as a touch.
            if (penetration >= 0f) _world.Contacts.RecordTriggerTouch(a.Owner, b.Owner);
            // Rejected even when unrecorded, so triggers never produce a contact response.
            return false;
        }
        return _previous == null || _previous.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}
