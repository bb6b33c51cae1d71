using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Keepfall.Engine;

/// <summary>
/// Keeps bodies and transforms in agreement around each step. Before it: static colliders and
/// kinematic bodies whose transforms moved follow them, dynamic bodies that game code moved jump
/// there, and character bodies probe the ground and choose their velocity. After it: dynamic bodies
/// and character bodies show their new poses. Just before drawing, bodies that interpolate show a
/// pose between the last two steps. A still object costs no pose reads: a transform's change count
/// says whether anything moved it since it last showed the body's pose.
/// </summary>
internal sealed class PoseSync
{
    private readonly PhysicsWorld _world;

    public PoseSync(PhysicsWorld world) => _world = world;

    /// <summary>Before the step: gone things leave, moved static and kinematic things follow their transforms. Returns how many bodies move.</summary>
    [MethodImpl(FramePass.Optimised)]
    public int TakeTransforms(float dt)
    {
        var bodies = _world.Bodies;
        bodies.RemoveDestroyed();
        int moving = 0;
        var followers = bodies.Followers;
        for (int i = 0; i < followers.Count; i++)
        {
            var b = followers[i];
            if (b.PoseNoted && b.Transform.ChangeCount == b.NotedChange) continue;
            FollowStatic(b);
        }
        var movers = bodies.Movers;
        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i];
            // The body's own data, read in place (each property of the body would look it up again).
            ref readonly RigidBodyData d = ref b.J.Data;
            if (b.Kind == BodyKind.Character)
            {
                if (d.IsActive) moving++;
                continue;
            }
            if (d.IsActive && d.MotionType == MotionType.Dynamic) moving++;
            b.VelocityBeforeStep = d.Velocity;
            if (b.Rigid!.IsKinematic) FollowKinematic(b, dt);
            else TakeTeleport(b);
        }
        // A landing call may add or take out bodies: each character still in the world is prepared once.
        long step = _world.StepCount;
        var characters = bodies.Characters;
        for (int i = 0; i < characters.Count; i++)
        {
            var b = characters[i];
            if (b.Index < 0 || b.PreparedAtStep == step) continue;
            b.PreparedAtStep = step;
            var feet = b.Transform.Position;
            if (feet != b.SyncedPosition) RejectPose(b, feet, Quaternion.Identity);
            b.Character!.BeforeStep(b, dt);
            if (bodies.MoversStale)
            {
                characters = bodies.Characters;
                i = -1;
            }
        }
        return moving;
    }

    /// <summary>
    /// A pose game code gave a transform that the simulation cannot take (not finite): the transform
    /// is put back where the body is, with one warning, and play goes on.
    /// </summary>
    private bool RejectPose(PhysicsBody b, Vector3 p, Quaternion q)
    {
        if (RigidBody.IsFinite(p) && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-8f)
            return false;
        if (!b.WarnedBadPose)
        {
            b.WarnedBadPose = true;
            _world.Runtime.Log.Warn($"'{b.Object.Name}' was moved to an impossible pose ({p}, {q}); it stays at {(Vector3)b.J.Position}");
        }
        var t = b.Transform;
        if (b.Kind == BodyKind.Character) t.Position = b.J.Position;
        else t.SetPositionAndRotation(b.J.Position, b.J.Orientation);
        b.SyncedPosition = t.Position;
        b.SyncedRotation = t.Rotation;
        return true;
    }

    /// <summary>
    /// Whether the transform may show another pose than the synced one. Once it was seen showing the
    /// synced pose, its change count says whether anything moved it (or anything above it) since, so
    /// a still object costs no pose reads.
    /// </summary>
    private static bool MayHaveMoved(PhysicsBody b, Transform t) => !b.PoseNoted || t.ChangeCount != b.NotedChange;

    /// <summary>The transform shows the synced pose now (just compared, or just written back).</summary>
    private static void NoteSynced(PhysicsBody b, Transform t)
    {
        b.NotedChange = t.NoteChangeCount();
        b.PoseNoted = true;
    }

    private void FollowStatic(PhysicsBody b)
    {
        var t = b.Transform;
        if (!MayHaveMoved(b, t)) return;
        var p = t.Position;
        var q = t.Rotation;
        if (p == b.SyncedPosition && q == b.SyncedRotation)
        {
            NoteSynced(b, t);
            return;
        }
        if (RejectPose(b, p, q)) return;
        b.J.Position = p;
        b.J.Orientation = q;
        b.SyncedPosition = p;
        b.SyncedRotation = q;
        _world.MarkMoved();
        NoteSynced(b, t);
    }

    private void FollowKinematic(PhysicsBody b, float dt)
    {
        var t = b.Transform;
        bool still = !MayHaveMoved(b, t);
        Vector3 p = default;
        Quaternion q = default;
        if (!still)
        {
            p = t.Position;
            q = t.Rotation;
            still = p == b.SyncedPosition && q == b.SyncedRotation;
            if (still) NoteSynced(b, t);
        }
        if (still)
        {
            if (b.J.Velocity.LengthSquared() > 0f || b.J.AngularVelocity.LengthSquared() > 0f)
            {
                b.J.Velocity = JVector.Zero;
                b.J.AngularVelocity = JVector.Zero;
                _world.MarkChanged();
            }
            return;
        }
        if (RejectPose(b, p, q)) return;
        _world.MarkMoved();
        // Travel there over the step, so that dynamic bodies in the way are pushed, not overlapped.
        b.J.Velocity = (p - (Vector3)b.J.Position) / dt;
        var delta = Quaternion.Normalize(q * Quaternion.Conjugate(b.J.Orientation));
        if (delta.W < 0) delta = -delta;
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        float s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
        b.J.AngularVelocity = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s * (angle / dt) : Vector3.Zero;
        b.SyncedPosition = p;
        b.SyncedRotation = q;
    }

    /// <summary>A dynamic body whose transform was moved by game code jumps there.</summary>
    private void TakeTeleport(PhysicsBody b)
    {
        var t = b.Transform;
        bool moved = false;
        Vector3 p = default;
        Quaternion q = default;
        if (MayHaveMoved(b, t))
        {
            p = t.Position;
            q = t.Rotation;
            moved = p != b.SyncedPosition || q != b.SyncedRotation;
            if (!moved) NoteSynced(b, t);
        }
        if (b.ShowsBlend && !moved)
        {
            b.ShowsBlend = false;
            ref readonly RigidBodyData d = ref b.J.Data;
            b.PreviousPosition = d.Position;
            b.PreviousRotation = d.Orientation;
            return;
        }
        b.ShowsBlend = false;
        if (moved && RejectPose(b, p, q)) moved = false;
        if (moved)
        {
            b.J.Position = p;
            b.J.Orientation = q;
            _world.MarkMoved();
        }
        ref readonly RigidBodyData data = ref b.J.Data;
        b.PreviousPosition = data.Position;
        b.PreviousRotation = data.Orientation;
    }

    /// <summary>After the step: dynamic bodies show their new poses; kinematic ones are where they were sent.</summary>
    [MethodImpl(FramePass.Optimised)]
    public void GiveTransforms()
    {
        var movers = _world.Bodies.Movers;
        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i];
            if (b.Kind == BodyKind.Character)
            {
                b.Character!.AfterStep(b);
                continue;
            }
            if (b.Rigid!.IsKinematic) continue;
            ref readonly RigidBodyData d = ref b.J.Data;
            Vector3 p = d.Position;
            if (!d.IsActive && b.SyncedPosition == p) continue;
            Quaternion q = d.Orientation;
            var t = b.Transform;
            // Untouched since it was given this very pose: writing it again would change nothing.
            if (t.ChangeCount == b.GivenChange && p == b.GivenPosition && q == b.GivenRotation) continue;
            t.SetPositionAndRotation(p, q);
            // Read back: a parent may round the pose a little; this is what the transform holds.
            b.SyncedPosition = t.Position;
            b.SyncedRotation = t.Rotation;
            NoteSynced(b, t);
            b.GivenPosition = p;
            b.GivenRotation = q;
            b.GivenChange = b.NotedChange;
        }
    }

    /// <summary>Bodies that interpolate show the pose <paramref name="alpha"/> of the way from the step before to the last.</summary>
    public void Interpolate(float alpha)
    {
        var movers = _world.Bodies.Movers;
        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i];
            if (b.Kind != BodyKind.Rigid || !b.Rigid!.Interpolate || b.Rigid.IsKinematic || !b.J.IsActive) continue;
            var p = Vector3.Lerp(b.PreviousPosition, b.J.Position, alpha);
            var q = Quaternion.Slerp(b.PreviousRotation, b.J.Orientation, alpha);
            var t = b.Transform;
            t.SetPositionAndRotation(p, q);
            b.SyncedPosition = t.Position;
            b.SyncedRotation = t.Rotation;
            b.ShowsBlend = true;
        }
    }
}
