using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Keepfall.Engine;

/// <summary>Whether a query hits trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Triggers are left out (the default: they are volumes, not surfaces).</summary>
    Ignore,

    /// <summary>Triggers are hit like any other collider.</summary>
    Collide,
}

/// <summary>What a ray or sweep hit.</summary>
public struct RaycastHit
{
    /// <summary>Where, in world space (for a sweep: where the swept sphere first touches).</summary>
    public Vector3 Point;

    /// <summary>The surface normal at the hit, pointing back toward the query.</summary>
    public Vector3 Normal;

    /// <summary>How far along the query's direction the hit is.</summary>
    public float Distance;

    /// <summary>The collider hit.</summary>
    public Collider? Collider;

    /// <summary>The object of the collider hit (null when nothing was).</summary>
    public readonly SceneObject? SceneObject => Collider?.SceneObject;

    /// <summary>The transform of the object hit.</summary>
    public readonly Transform? Transform => Collider?.Transform;

    /// <summary>The rigid body the collider is part of, or null for a static one.</summary>
    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;

    /// <summary>The collider, the point and the distance, for log lines.</summary>
    public override readonly string ToString() => $"RaycastHit({Collider?.Name} at {Point}, {Distance:0.###})";
}

/// <summary>
/// Rays, sweeps and overlaps against a physics world's tree. The filters are cached delegates reading
/// the query's settings from fields, so a query allocates nothing. Two kinds of question are answered
/// from memory while nothing they could see has changed: short rays in a world at rest (from the
/// colliders of a small region round them) and a character's ground probe (its last answer). Main
/// thread only, and never while the world steps.
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly PhysicsWorld _world;

    public PhysicsQueries(PhysicsWorld world) => _world = world;

    /// <summary>Rays longer than this are cut to it.</summary>
    public const float MaxDistance = 100_000f;

    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    private int _qMask;
    private bool _qTriggers;
    private Transform? _qIgnore;
    private JBody? _qIgnoreBody;
    private JBody? _qIgnoreBodyForRay;
    private List<RaycastHit>? _qHits;
    private Vector3 _qOrigin;
    private Vector3 _qDir;
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.RayCastFilterPost? _rayPostNearest;
    private DynamicTree.RayCastFilterPost? _rayPostAll;
    private DynamicTree.SweepCastFilterPre? _sweepPre;
    private DynamicTree.SweepCastFilterPost? _sweepPost;
    private readonly List<IDynamicTreeProxy> _proxies = new();
    private List<Collider>? _overlapBuffer;

    /// <summary>The tree to ask, or null when no query can be answered now (no world yet, or it is stepping).</summary>
    private DynamicTree? Tree => _world.Jitter is { } w && !_world.InWorldStep ? w.DynamicTree : null;

    private void SetQuery(int mask, QueryTriggers triggers, Transform? ignore, JBody? ignoreBody = null)
    {
        _qMask = mask;
        _qTriggers = triggers == QueryTriggers.Collide;
        _qIgnore = ignore;
        _qIgnoreBody = ignoreBody ?? _qIgnoreBodyForRay;
        _rayPre ??= Accepts;
        _rayPostNearest ??= static r => r.Normal.LengthSquared() > 0f;
        _rayPostAll ??= CollectRayHit;
        _sweepPre ??= Accepts;
        _sweepPost ??= static r => r.Lambda > 0f;
    }

    /// <summary>The pre-filter of every query: alive, on a layer of the mask, trigger switch, not ignored.</summary>
    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        if (((uint)_qMask & c.LayerBit) == 0) return false;
        if (c.IsTrigger && !_qTriggers) return false;
        if (!c.IsLiveInWorld) return false;
        if (_qIgnoreBody != null && c.Body!.J == _qIgnoreBody) return false;
        if (_qIgnore != null)
        {
            var t = c.SceneObject.Transform;
            if (t == _qIgnore || t.IsChildOf(_qIgnore)) return false;
        }
        return true;
    }

    private static bool Direction(ref Vector3 dir, ref float maxDistance)
    {
        float len = dir.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        dir /= len;
        if (float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        if (maxDistance > MaxDistance) maxDistance = MaxDistance;
        return true;
    }

    private static bool IsFinite(Vector3 v) => RigidBody.IsFinite(v);

    /// <summary>The nearest hit of a ray, colliders it starts inside left out.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggers triggers, Transform? ignore)
    {
        hit = default;
        var tree = Tree;
        if (tree == null || !IsFinite(origin) || !Direction(ref direction, ref maxDistance)) return false;
        SetQuery(layerMask, triggers, ignore);
        if (NearestInRegion(tree, origin, direction, maxDistance, out var proxy, out var normal, out float lambda)) { }
        else if (!tree.RayCast(origin, direction, maxDistance, _rayPre, _rayPostNearest, out proxy, out normal, out lambda))
            return false;
        if (proxy == null) return false;
        hit = new RaycastHit
        {
            Point = origin + direction * lambda,
            Normal = normal,
            Distance = lambda,
            Collider = ColliderShapes.OwnerOf(proxy),
        };
        return hit.Collider != null;
    }

    /// <summary>Whether short rays in a world at rest are answered from remembered regions.</summary>
    public bool RememberRayRegions { get; set; } = true;

    /// <summary>Rays up to this long may be answered from a remembered region.</summary>
    internal const float RegionRayLength = 2f;

    /// <summary>How much a region reaches beyond the ray it was gathered for, on every side.</summary>
    internal const float RegionMargin = 0.5f;

    private sealed class RayRegion
    {
        public JBoundingBox Box;
        public int QueryVersion = -1;
        public int StructureVersion = -1;
        public readonly List<IDynamicTreeProxy> Proxies = new();
    }

    /// <summary>How many rays were answered from a remembered region.</summary>
    public long RaysFromRegions { get; private set; }

    private readonly RayRegion[] _rayRegions = new RayRegion[32];
    private int _nextRayRegion;
    private bool _rayRegionsHoldShapes;

    /// <summary>
    /// Lets go of the shapes the remembered regions hold, when shapes leave the world: a region is
    /// never used again once anything changed, but until its slot was filled anew it kept the shapes
    /// (and through them the objects, and through those whole scenes) of levels long unloaded.
    /// </summary>
    public void ForgetRayRegions()
    {
        if (!_rayRegionsHoldShapes) return;
        _rayRegionsHoldShapes = false;
        foreach (var r in _rayRegions)
        {
            if (r == null) continue;
            r.Proxies.Clear();
            r.StructureVersion = -1;
        }
    }

    /// <summary>
    /// The nearest hit of a short ray among the colliders of a remembered region that holds the whole ray
    /// (every collider the ray can touch has its box inside the region's), each tested as the tree would,
    /// with the same filters. Only while the world rests: the step before was not simulated and nothing
    /// moved since, so the regions stay true. False when no region applies (proxy is then null) and the
    /// tree is to be asked; true with a null proxy when the region holds nothing the ray hits.
    /// </summary>
    private bool NearestInRegion(DynamicTree tree, JVector origin, JVector direction, float maxDistance, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        proxy = null;
        normal = default;
        lambda = 0f;
        int version = _world.QueryVersion;
        if (!RememberRayRegions || maxDistance > RegionRayLength || version != _world.RestingQueryVersion) return false;

        var end = origin + direction * maxDistance;
        var min = JVector.Min(origin, end);
        var max = JVector.Max(origin, end);
        int structure = _world.Runtime.StructureVersion;
        RayRegion? region = null;
        for (int i = 0; i < _rayRegions.Length; i++)
        {
            var r = _rayRegions[i];
            if (r == null || r.QueryVersion != version || r.StructureVersion != structure) continue;
            var b = r.Box;
            if (min.X >= b.Min.X && min.Y >= b.Min.Y && min.Z >= b.Min.Z && max.X <= b.Max.X && max.Y <= b.Max.Y && max.Z <= b.Max.Z)
            {
                region = r;
                break;
            }
        }
        if (region == null)
        {
            region = _rayRegions[_nextRayRegion] ??= new RayRegion();
            _nextRayRegion = (_nextRayRegion + 1) % _rayRegions.Length;
            var margin = new JVector(RegionMargin, RegionMargin, RegionMargin);
            region.Box = new JBoundingBox(min - margin, max + margin);
            region.QueryVersion = version;
            region.StructureVersion = structure;
            region.Proxies.Clear();
            tree.Query(region.Proxies, region.Box);
            _rayRegionsHoldShapes = true;
        }

        RaysFromRegions++;
        float best = maxDistance;
        var list = region.Proxies;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (!Accepts(p) || p is not IRayCastable shape) continue;
            if (!shape.RayCast(origin, direction, out var n, out float l) || !(l < best) || n.LengthSquared() <= 0f) continue;
            best = l;
            proxy = p;
            normal = n;
            lambda = l;
        }
        return true;
    }

    /// <summary>Every collider along a ray, nearest first (one hit per collider, its nearest), into <paramref name="results"/> (cleared first).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance, int layerMask, QueryTriggers triggers, Transform? ignore)
    {
        results.Clear();
        var tree = Tree;
        if (tree == null || !IsFinite(origin) || !Direction(ref direction, ref maxDistance)) return 0;
        SetQuery(layerMask, triggers, ignore);
        _qHits = results;
        _qOrigin = origin;
        _qDir = direction;
        try { tree.RayCast(origin, direction, maxDistance, _rayPre, _rayPostAll, out _, out _, out _); }
        finally { _qHits = null; }
        if (results.Count > 1) results.Sort(ByDistance);
        return results.Count;
    }

    private bool CollectRayHit(DynamicTree.RayCastResult r)
    {
        if (r.Normal.LengthSquared() <= 0f) return false;
        var c = ColliderShapes.OwnerOf(r.Entity);
        if (c == null) return false;
        var list = _qHits!;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Collider != c) continue;
            if (r.Lambda < list[i].Distance)
                list[i] = new RaycastHit { Point = _qOrigin + _qDir * r.Lambda, Normal = r.Normal, Distance = r.Lambda, Collider = c };
            return false;
        }
        list.Add(new RaycastHit { Point = _qOrigin + _qDir * r.Lambda, Normal = r.Normal, Distance = r.Lambda, Collider = c });
        return false; // keep searching: every hit is wanted
    }

    /// <summary>The first collider a ball swept along a direction would touch; what it overlaps at its start is not hit.</summary>
    public bool Sweep(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask, QueryTriggers triggers, Transform? ignore, JBody? ignoreBody)
    {
        hit = default;
        var tree = Tree;
        if (tree == null || !IsFinite(origin) || !(radius > 0f) || !float.IsFinite(radius)) return false;
        if (!Direction(ref direction, ref maxDistance)) return false;
        SetQuery(layerMask, triggers, ignore, ignoreBody);
        JVector o = origin, d = direction;
        if (!tree.SweepCastSphere(radius, o, d, maxDistance, _sweepPre, _sweepPost,
                out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        var c = ColliderShapes.OwnerOf(proxy);
        if (c == null) return false;
        // The sweep reports the touch at the start pose; the target does not move, so its point is the touch.
        hit = new RaycastHit { Point = pointB, Normal = -(Vector3)normal, Distance = lambda, Collider = c };
        return true;
    }

    /// <summary>
    /// A sphere sweep that gives the answer it gave last time when nothing it could see has changed since:
    /// the same arguments, no step simulated, no body or shape come, gone or moved, no layer changed
    /// and the scene's structure the same (nothing destroyed). A character standing still asks the same
    /// question about the ground every step; in a world at rest the answer cannot differ.
    /// </summary>
    /// <remarks>
    /// In a world that moves (a fight) the answer still holds while nothing the ball could touch has
    /// moved: no shape came, went or was moved but by the simulation, and no body the simulation moves
    /// had a shape of the probe's layers in the box the sweep passes through, neither when it was asked
    /// nor now (a character standing on still ground, the others about it but not at its feet).
    /// </remarks>
    public bool SweepRemembered(ref SweepMemo memo, Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance, int layerMask, JBody? ignoreBody)
    {
        int version = _world.QueryVersion;
        int shapes = _world.ShapeVersion;
        int structure = _world.Runtime.StructureVersion;
        if (memo.Valid && memo.StructureVersion == structure && memo.Origin == origin &&
            memo.Radius == radius && memo.Direction == direction && memo.MaxDistance == maxDistance &&
            memo.LayerMask == layerMask && memo.IgnoreBody == ignoreBody &&
            (memo.QueryVersion == version || (memo.ClearOfMovers && memo.ShapeVersion == shapes && !MoverWithin(memo.Box, layerMask, ignoreBody))))
        {
            memo.QueryVersion = version;
            SweepsRemembered++;
            hit = memo.Hit;
            return memo.Result;
        }
        bool result = Sweep(origin, radius, direction, out hit, maxDistance, layerMask, QueryTriggers.Ignore, null, ignoreBody);
        var box = SweptBox(origin, radius, direction, maxDistance);
        memo = new SweepMemo
        {
            Valid = true,
            QueryVersion = version,
            ShapeVersion = shapes,
            StructureVersion = structure,
            Origin = origin,
            Radius = radius,
            Direction = direction,
            MaxDistance = maxDistance,
            LayerMask = layerMask,
            IgnoreBody = ignoreBody,
            Box = box,
            ClearOfMovers = !MoverWithin(box, layerMask, ignoreBody),
            Result = result,
            Hit = hit,
        };
        return result;
    }

    /// <summary>How many remembered sweeps were answered from memory.</summary>
    public long SweepsRemembered { get; private set; }

    /// <summary>The box a ball of <paramref name="radius"/> passes through on its way (all it could touch is in it).</summary>
    private static JBoundingBox SweptBox(Vector3 origin, float radius, Vector3 direction, float maxDistance)
    {
        float len = direction.Length();
        var end = len > 1e-12f && float.IsFinite(len) ? origin + direction / len * MathF.Min(maxDistance, MaxDistance) : origin;
        var r = new Vector3(radius);
        return new JBoundingBox(Vector3.Min(origin, end) - r, Vector3.Max(origin, end) + r);
    }

    /// <summary>Whether a body the simulation moves (other than <paramref name="ignoreBody"/>) has a shape of the layers in the box.</summary>
    private bool MoverWithin(in JBoundingBox box, int layerMask, JBody? ignoreBody)
    {
        var movers = _world.Bodies.Movers;
        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i];
            if (b.J == ignoreBody) continue;
            var colliders = b.Colliders;
            for (int c = 0; c < colliders.Count; c++)
            {
                var collider = colliders[c];
                if (((uint)layerMask & collider.LayerBit) == 0 || collider.IsTrigger) continue;
                var shapes = collider.Shapes;
                for (int s = 0; s < shapes.Count; s++)
                {
                    var a = shapes[s].WorldBoundingBox;
                    if (a.Min.X <= box.Max.X && a.Max.X >= box.Min.X && a.Min.Y <= box.Max.Y && a.Max.Y >= box.Min.Y &&
                        a.Min.Z <= box.Max.Z && a.Max.Z >= box.Min.Z) return true;
                }
            }
        }
        return false;
    }

    /// <summary>The ray a body travels in the coming step (from its position along its velocity), its own colliders left out.</summary>
    public bool CastAhead(RigidBody body, out RaycastHit hit, int layerMask, QueryTriggers triggers, Transform? ignore)
    {
        hit = default;
        if (body.Body == null) return false;
        var v = body.Velocity;
        float travel = v.Length() * GameTime.PhysicsStepSeconds;
        if (!(travel > 1e-6f)) return false;
        _qIgnoreBodyForRay = body.Body.J;
        try { return Raycast(body.Position, v, out hit, travel, layerMask, triggers, ignore); }
        finally { _qIgnoreBodyForRay = null; }
    }

    /// <summary>Every collider that overlaps a ball, into <paramref name="results"/> (cleared first), in join order.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, QueryTriggers triggers, Transform? ignore)
    {
        results.Clear();
        var tree = Tree;
        if (tree == null || !IsFinite(center) || !(radius > 0f) || !float.IsFinite(radius)) return 0;
        SetQuery(layerMask, triggers, ignore);
        _proxies.Clear();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        tree.Query(_proxies, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JVector c = center;
        foreach (var proxy in _proxies)
        {
            if (!Accepts(proxy) || proxy is not RigidBodyShape shape) continue;
            var owner = ((IColliderShape)proxy).Owner;
            if (results.Contains(owner)) continue;
            var body = shape.RigidBody;
            if (NarrowPhase.Overlap(sphere, shape, JQuaternion.Identity, body.Orientation, c, body.Position)) results.Add(owner);
        }
        _proxies.Clear();
        if (results.Count > 1) results.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        return results.Count;
    }

    /// <summary>Whether anything overlaps a ball.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask, QueryTriggers triggers, Transform? ignore)
    {
        _overlapBuffer ??= new List<Collider>();
        bool any = OverlapSphere(center, radius, _overlapBuffer, layerMask, triggers, ignore) > 0;
        _overlapBuffer.Clear();
        return any;
    }
}

/// <summary>The last question and answer of a remembered sphere sweep (see <see cref="PhysicsQueries.SweepRemembered"/>).</summary>
internal struct SweepMemo
{
    public bool Valid;
    public int QueryVersion;
    public int ShapeVersion;
    public int StructureVersion;
    /// <summary>What the ball could touch on its way, and whether no body the simulation moves was in it when it was asked.</summary>
    public JBoundingBox Box;
    public bool ClearOfMovers;
    public Vector3 Origin;
    public float Radius;
    public Vector3 Direction;
    public float MaxDistance;
    public int LayerMask;
    public JBody? IgnoreBody;
    public bool Result;
    public RaycastHit Hit;
}
