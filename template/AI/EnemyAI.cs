using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>What an AI character is doing.</summary>
public enum AIState
{
    Idle,
    Patrol,
    /// <summary>Going to look where something was heard or last seen.</summary>
    Search,
    Chase,
    Fight,
    /// <summary>An ally with no enemy in sight keeps near its leader.</summary>
    Follow,
    Dead,
}

/// <summary>Whose side an AI character fights on.</summary>
public enum AITeam
{
    /// <summary>The castle's guards, captains and king: they fight the player and the player's friends.</summary>
    Enemy,
    /// <summary>The player's friends: they fight the enemies.</summary>
    Ally,
}

/// <summary>
/// A ranged attack an AI character can use when it has one (a firearm of the shooter kit): the AI
/// asks whether it can fire at its target and fires, and keeps its melee for close quarters.
/// </summary>
public interface IRangedAttack
{
    /// <summary>Farthest distance it is used at, metres.</summary>
    float Range { get; }

    bool CanFireAt(Transform target);

    void FireAt(Transform target);
}

/// <summary>
/// The AI of a character that fights hand to hand, on a locomotion controller and a melee manager:
/// it stands or walks its patrol, sees (a cone with a line of sight) and hears (blows nearby), calls
/// the others of its side near it, chases with simple steering round the level's walls and props
/// (staying on the wall walk or platform it stands on), keeps a fighting distance, attacks with weak
/// and strong blows and combos, blocks sometimes, flinches when hit, and dies once. Damage reaches it
/// through <see cref="TakeDamage"/> (melee, thrown weapons, projectiles), which the floating health
/// bar below the character hears of.
/// </summary>
public class EnemyAI : Behaviour, IDamageReceiver
{
    public AITeam team = AITeam.Enemy;
    public AIState state = AIState.Idle;

    // ---- patrol ----
    /// <summary>World points walked in turn; none: the character stands its post.</summary>
    public List<Vector3> waypoints = new();
    public float waypointWait = 2f;
    /// <summary>An ally keeps within this distance of its leader when it has nothing to fight.</summary>
    public Transform? leader;
    public float followDistance = 3f;

    // ---- perception ----
    public float sightRange = 16f;
    /// <summary>Whole angle of the sight cone, degrees.</summary>
    public float sightAngle = 130f;
    public float eyeHeight = 1.6f;
    /// <summary>Anything this close is noticed whichever way the character looks.</summary>
    public float senseRange = 2.5f;
    public float hearingRange = 12f;
    /// <summary>Others of the side within this distance join in when this one spots an enemy.</summary>
    public float alertRadius = 14f;
    /// <summary>Seconds without sight of the target before giving up the chase and searching.</summary>
    public float loseTargetTime = 6f;
    /// <summary>Seconds between spotting an enemy and moving on it.</summary>
    public float reactionTime = 0.3f;
    /// <summary>What hides a target from sight.</summary>
    public int sightBlockers = LayerMask.Of(Layers.LevelGeometry);

    // ---- fighting ----
    public float fightDistance = 1.25f;
    public float attackRange = 1.9f;
    /// <summary>Seconds between attacks, at least, plus a random share of <see cref="attackCooldownSpread"/>.</summary>
    public float attackCooldown = 1.4f;
    public float attackCooldownSpread = 0.9f;
    public float strongAttackChance = 0.25f;
    /// <summary>Chance that a weak attack is followed at once by another (a combo).</summary>
    public float comboChance = 0.3f;
    /// <summary>Chance to raise the guard against an attack it sees coming.</summary>
    public float blockChance = 0.3f;
    public float blockTime = 0.9f;
    /// <summary>Seconds a flinch keeps it from attacking.</summary>
    public float hitStun = 0.6f;
    /// <summary>Seconds after a flinch in which further hits hurt without a flinch (0: every hit flinches).</summary>
    public float flinchCooldown = 0f;
    /// <summary>At most this many of a side close in on one target at once; the rest wait their turn a little off.</summary>
    public int maxAttackers = 2;
    public float waitingDistance = 3.4f;

    // ---- movement ----
    /// <summary>Never walks off an edge higher than this (guards on a wall walk stay on it).</summary>
    public float maxStepDown = 1.0f;
    public float turnRate = 10f;
    /// <summary>What it steers round.</summary>
    public int obstacleLayers = LayerMask.Of(Layers.LevelGeometry, Layers.Breakable);

    /// <summary>Raised once when the character dies.</summary>
    public EventList<EnemyAI> onDied = new();

    public Transform? target;
    public Vector3 lastKnownPosition;

    /// <summary>The game's rule for when the fights are on (not during a cutscene or behind a dialog); null means always.</summary>
    public Func<bool>? playGate;

    /// <summary>Whether the fights are on now.</summary>
    public bool CanAct
    {
        get
        {
            if (playGate == null) return true;
            try { return playGate(); }
            catch (Exception e)
            {
                Log.Error($"'{Name}': the AI's play gate failed: {e.GetType().Name}: {e.Message}", e);
                playGate = null;
                return true;
            }
        }
    }

    public LocomotionController? cc;
    public MeleeManager? melee;
    public IRangedAttack? ranged;

    private static int _serials;
    private readonly int _serial = Interlocked.Increment(ref _serials);
    private double _now;
    private double _lastSeen = double.NegativeInfinity;
    private double _nextThink;
    private double _lastFlinch = double.NegativeInfinity;
    private double _nextAttack;
    private double _stunUntil;
    private double _blockUntil;
    private double _waitUntil;
    private double _engageAt;
    private bool _comboPending;
    private int _waypoint;
    private Vector3 _home;
    private Quaternion _homeRotation = Quaternion.Identity;
    private Vector3 _desired;
    private Vector3 _face;
    private bool _strafe;
    private float _circle;
    private bool _sawAttack;
    private IHealthBar? _bar;

    public bool IsDead => cc == null || cc.isDead;

    /// <summary>Whether it is after an enemy (chasing or fighting).</summary>
    public bool IsEngaged => state is AIState.Chase or AIState.Fight;

    protected override void OnSwitchedOn()
    {
        if (SceneObject.Runtime is { } rt && !CombatRules.ListenersOf(rt).Contains(this)) CombatRules.ListenersOf(rt).Add(this);
    }

    protected override void OnSwitchedOff()
    {
        if (SceneObject.Runtime is { } rt) CombatRules.ListenersOf(rt).Remove(this);
        if (melee != null) melee.isBlocking = false;
    }

    protected override void OnFirstFrame()
    {
        cc ??= GetComponent<LocomotionController>();
        melee ??= GetComponent<MeleeManager>();
        ranged ??= GetComponent<IRangedAttack>();
        _home = Transform.Position;
        _homeRotation = Transform.Rotation;
        if (cc != null)
        {
            cc.onDead.AddListener(_ => OnDeath());
            cc.rotateTarget = null;
        }
        if (team == AITeam.Ally && !leader.IsLive()) leader = FindWithTag("Player")?.Transform;
        if (state == AIState.Idle && waypoints.Count > 0) state = AIState.Patrol;
        if (team == AITeam.Ally && leader != null && state == AIState.Idle) state = AIState.Follow;
        _nextThink = Time.GameSeconds + Random.Range(0f, 0.2f);
    }

    /// <summary>The bar over the character (found below it), if any.</summary>
    public IHealthBar? HealthBar => _bar ??= GetComponentInChildren<IHealthBar>();

    // ---- damage ----------------------------------------------------------------------------------

    /// <summary>
    /// Takes a hit: the character loses health (and flinches when <paramref name="hitReaction"/> is
    /// set), the bar shows it, and the AI turns on whoever dealt it. Nothing once dead.
    /// </summary>
    public virtual void TakeDamage(Damage damage, bool hitReaction = true)
    {
        cc ??= GetComponent<LocomotionController>();
        if (damage == null || cc == null || cc.isDead) return;
        if (hitReaction && damage.hitReaction && damage.damageValue > 0 && flinchCooldown > 0f)
        {
            // Hardened: a hit soon after the last flinch hurts but does not stop it again.
            if (Time.GameSeconds < _lastFlinch + flinchCooldown) hitReaction = false;
            else _lastFlinch = Time.GameSeconds;
        }
        cc.TakeDamage(damage, hitReaction);
        if (damage.damageValue != 0) HealthBar?.Damage(damage.damageValue);
        if (cc.isDead || !IsAttached || SceneObject.Runtime == null) return;
        if (hitReaction && damage.hitReaction && damage.damageValue > 0) _stunUntil = Time.GameSeconds + hitStun;
        if (damage.sender.IsLive() && IsHostile(damage.sender!)) Engage(damage.sender!, alertOthers: true);
        else if (!IsEngaged) Search(damage.hitPosition);
    }

    private void OnDeath()
    {
        state = AIState.Dead;
        target = null;
        if (melee != null)
        {
            melee.isBlocking = false;
            melee.CloseHitWindow();
        }
        if (cc != null)
        {
            cc.input = Vector2.Zero;
            cc.isStrafing = false;
            cc.animator?.SetBool("IsBlocking", false);
        }
        onDied.Invoke(this, IsAttached ? SceneObject.Runtime?.Log : null);
        if (IsAttached && SceneObject.Runtime != null) StartRoutine(LayDown());
    }

    /// <summary>Once the fall is over the body no longer stands in anyone's way.</summary>
    private System.Collections.IEnumerator LayDown()
    {
        yield return new WaitSeconds(1.2f);
        if (GetComponent<CharacterBody>() is { } body) body.Enabled = false;
    }

    // ---- sides and senses ----------------------------------------------------------------------

    /// <summary>Whether a character is of the other side (and alive).</summary>
    public bool IsHostile(Transform other)
    {
        if (!other.IsLive() || other == Transform) return false;
        var o = other.SceneObject;
        if (o.GetComponent<CharacterBase>() is { isDead: true }) return false;
        var ai = o.GetComponent<EnemyAI>();
        if (team == AITeam.Enemy) return ai != null ? ai.team == AITeam.Ally : o.CompareTag("Player");
        return ai != null ? ai.team == AITeam.Enemy : o.CompareTag("Enemy");
    }

    /// <summary>A blow heard at a point: a character not already fighting goes to look.</summary>
    public void Hear(Vector3 at, float radius)
    {
        if (IsDead || IsEngaged || !IsAttached) return;
        float d = Vector3.Distance(Transform.Position, at);
        if (d > MathF.Min(radius, hearingRange) || d < 0.01f) return;
        Search(at);
    }

    /// <summary>Whether this character sees a point on another one: in range, in the cone (or very near) and not behind a wall.</summary>
    public bool CanSee(Transform other)
    {
        var eye = Transform.Position + new Vector3(0, eyeHeight, 0);
        var at = other.Position + new Vector3(0, 1.2f, 0);
        var to = at - eye;
        float dist = to.Length();
        if (dist > sightRange) return false;
        var flat = to with { Y = 0f };
        if (dist > senseRange && flat.LengthSquared() > 1e-6f)
        {
            var fwd = Transform.Forward with { Y = 0f };
            if (fwd.LengthSquared() > 1e-6f && Vector3.Dot(Vector3.Normalize(flat), Vector3.Normalize(fwd)) < MathF.Cos(sightAngle * 0.5f * MathX.Deg2Rad)) return false;
        }
        if (dist < 1e-3f) return true;
        return !Physics.Linecast(eye, at, out var hit, sightBlockers, QueryTriggers.Ignore, Transform) || IsPartOf(hit.Transform, other);
    }

    private static bool IsPartOf(Transform? t, Transform of) => t != null && (t == of || t.IsChildOf(of));

    /// <summary>Goes for an enemy: chases it and, when asked, calls the others of its side near it.</summary>
    public void Engage(Transform enemy, bool alertOthers)
    {
        if (IsDead || !enemy.IsLive()) return;
        bool fresh = target != enemy || !IsEngaged;
        target = enemy;
        lastKnownPosition = enemy.Position;
        _lastSeen = Time.GameSeconds;
        if (!IsEngaged)
        {
            state = AIState.Chase;
            _engageAt = Time.GameSeconds + reactionTime;
        }
        if (!alertOthers || !fresh || SceneObject.Runtime is not { } rt) return;
        // Engaging without alerting changes nobody's place in the list: it is walked as it is.
        var side = CombatRules.ListenersOf(rt);
        for (int i = 0; i < side.Count; i++)
        {
            var other = side[i];
            if (other == this || other.team != team || other.IsDead || other.IsEngaged) continue;
            if (Vector3.Distance(other.Transform.Position, Transform.Position) <= alertRadius) other.Engage(enemy, alertOthers: false);
        }
    }

    /// <summary>Goes to look at a point.</summary>
    public void Search(Vector3 at)
    {
        if (IsDead) return;
        lastKnownPosition = at;
        state = AIState.Search;
        _waitUntil = 0;
    }

    private Transform? LookForEnemy()
    {
        if (SceneObject.Runtime is not { } rt) return null;
        Transform? best = null;
        float bestD = float.MaxValue;
        void Consider(Transform t)
        {
            if (!IsHostile(t)) return;
            float d = Vector3.DistanceSquared(t.Position, Transform.Position);
            if (d >= bestD || !CanSee(t)) return;
            best = t;
            bestD = d;
        }
        if (team == AITeam.Enemy && rt.FindWithTag("Player") is { } player) Consider(player.Transform);
        foreach (var other in CombatRules.ListenersOf(rt))
            if (other.team != team) Consider(other.Transform);
        return best;
    }

    // ---- thinking (every frame) ------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (cc == null || !cc.IsInitialised) return;
        _now = Time.GameSeconds;
        if (cc.isDead)
        {
            state = AIState.Dead;
            cc.input = Vector2.Zero;
            return;
        }
        if (!CanAct)
        {
            cc.input = Vector2.Zero;
            _desired = Vector3.Zero;
            _face = Vector3.Zero;
            _strafe = false;
            SetBlock(false);
            return;
        }
        if (_now >= _nextThink)
        {
            _nextThink = _now + 0.2;
            Perceive();
        }
        _desired = Vector3.Zero;
        _face = Vector3.Zero;
        _strafe = false;
        switch (state)
        {
            case AIState.Idle: IdleStep(); break;
            case AIState.Patrol: PatrolStep(); break;
            case AIState.Follow: FollowStep(); break;
            case AIState.Search: SearchStep(); break;
            case AIState.Chase:
            case AIState.Fight: FightStep(); break;
        }
        Drive();
    }

    private void Perceive()
    {
        if (target != null && (!target.IsLive() || !IsHostile(target)))
        {
            target = null;
            if (IsEngaged) ReturnToDuty();
        }
        if (target != null && CanSee(target))
        {
            _lastSeen = _now;
            lastKnownPosition = target.Position;
        }
        var seen = LookForEnemy();
        if (seen != null && (target == null || !IsEngaged || Vector3.DistanceSquared(seen.Position, Transform.Position) + 1f < Vector3.DistanceSquared(target.Position, Transform.Position) * 0.5f))
            Engage(seen, alertOthers: target == null);
        if (IsEngaged && _now - _lastSeen > loseTargetTime)
        {
            target = null;
            Search(lastKnownPosition);
        }
    }

    private void ReturnToDuty()
    {
        state = team == AITeam.Ally && leader.IsLive() ? AIState.Follow : waypoints.Count > 0 ? AIState.Patrol : AIState.Idle;
        if (melee != null) melee.isBlocking = false;
    }

    private void IdleStep()
    {
        var d = _home - Transform.Position;
        d.Y = 0f;
        if (d.Length() > 0.6f) _desired = Vector3.Normalize(d) * 0.5f;
        else _face = Vector3.Transform(Vector3.UnitZ, _homeRotation);
    }

    private void PatrolStep()
    {
        if (waypoints.Count == 0)
        {
            state = AIState.Idle;
            return;
        }
        if (_now < _waitUntil) return;
        var p = waypoints[_waypoint % waypoints.Count];
        var d = p - Transform.Position;
        d.Y = 0f;
        if (d.Length() < 0.5f)
        {
            _waypoint = (_waypoint + 1) % waypoints.Count;
            _waitUntil = _now + waypointWait;
            return;
        }
        _desired = Vector3.Normalize(d) * 0.5f;
    }

    private void FollowStep()
    {
        if (!leader.IsLive())
        {
            state = AIState.Idle;
            return;
        }
        var d = leader!.Position - Transform.Position;
        d.Y = 0f;
        float dist = d.Length();
        if (dist > followDistance) _desired = Vector3.Normalize(d) * (dist > followDistance * 2.5f ? 1f : 0.5f);
    }

    private void SearchStep()
    {
        var d = lastKnownPosition - Transform.Position;
        d.Y = 0f;
        if (_waitUntil == 0 && d.Length() > 1.2f)
        {
            _desired = Vector3.Normalize(d) * 0.6f;
            return;
        }
        if (_waitUntil == 0) _waitUntil = _now + 3.0;
        if (d.LengthSquared() > 1e-4f) _face = d;
        if (_now >= _waitUntil)
        {
            _waitUntil = 0;
            ReturnToDuty();
        }
    }

    /// <summary>How many of its side are nearer the same target (they close in first).</summary>
    private int RankAmongAttackers()
    {
        if (target == null || SceneObject.Runtime is not { } rt) return 0;
        float mine = Vector3.DistanceSquared(Transform.Position, target.Position);
        int rank = 0;
        foreach (var other in CombatRules.ListenersOf(rt))
        {
            if (other == this || other.team != team || other.target != target || !other.IsEngaged || other.IsDead) continue;
            float theirs = Vector3.DistanceSquared(other.Transform.Position, target.Position);
            if (theirs < mine || (theirs == mine && other._serial < _serial)) rank++;
        }
        return rank;
    }

    private void FightStep()
    {
        if (target == null)
        {
            ReturnToDuty();
            return;
        }
        if (_now < _engageAt)
        {
            _face = target.Position - Transform.Position;
            return;
        }
        var to = target.Position - Transform.Position;
        to.Y = 0f;
        float dist = to.Length();
        var dir = dist > 1e-4f ? to / dist : Transform.Forward;
        bool seen = _now - _lastSeen < 0.5;

        // A firearm is used at range while the target is in sight.
        if (ranged != null && seen && dist > attackRange + 1.5f && dist <= ranged.Range)
        {
            state = AIState.Chase;
            _face = dir;
            _strafe = true;
            if (ranged.CanFireAt(target)) ranged.FireAt(target);
            return;
        }

        bool waiting = RankAmongAttackers() >= Math.Max(1, maxAttackers);
        float hold = waiting ? waitingDistance : fightDistance;
        if (dist > hold + 2.5f || !seen)
        {
            state = AIState.Chase;
            SetBlock(false);
            var goal = seen ? target.Position : lastKnownPosition;
            var g = goal - Transform.Position;
            g.Y = 0f;
            if (g.LengthSquared() > 0.04f) _desired = Vector3.Normalize(g);
            return;
        }

        state = AIState.Fight;
        _face = dir;
        _strafe = true;
        if (_now >= _nextAttack - 0.6 && Random.Value < 0.01f) _circle = Random.Value < 0.5f ? -0.35f : 0.35f;
        float forward = dist > hold + 0.25f ? 0.8f : dist < hold - 0.45f ? -0.5f : 0f;
        _desired = dir * forward + Vector3.Cross(MathX.Up, dir) * (waiting ? _circle : _circle * 0.5f);

        UpdateBlock();
        if (!waiting && !cc!.isInAction && _now >= _stunUntil && _now >= _nextAttack && dist <= attackRange && !(melee?.isBlocking ?? false))
        {
            var fwd = Transform.Forward with { Y = 0f };
            if (fwd.LengthSquared() > 1e-6f && Vector3.Dot(Vector3.Normalize(fwd), dir) > 0.8f) Attack();
        }
    }

    private bool TargetIsAttacking()
    {
        if (target == null) return false;
        if (target.SceneObject.GetComponent<MeleeManager>() is { IsHitWindowOpen: true }) return true;
        return target.SceneObject.GetComponent<LocomotionController>() is { } lc && lc.IsAnimatorTag("Attack");
    }

    private void UpdateBlock()
    {
        if (melee == null) return;
        bool attacking = TargetIsAttacking();
        if (attacking && !_sawAttack)
        {
            _sawAttack = true;
            if (_now >= _stunUntil && !IsAttackingNow() && Random.Value < blockChance) _blockUntil = _now + blockTime;
        }
        else if (!attacking) _sawAttack = false;
        SetBlock(_now < _blockUntil && cc!.currentStamina > 0f && _now >= _stunUntil);
    }

    private bool IsAttackingNow() => cc != null && cc.IsAnimatorTag("Attack");

    private void SetBlock(bool on)
    {
        if (melee == null || melee.isBlocking == on) return;
        melee.isBlocking = on;
        cc?.animator?.SetBool("IsBlocking", on);
    }

    private void Attack()
    {
        var a = cc?.animator;
        if (a == null || melee == null) return;
        bool strong = !_comboPending && Random.Value < strongAttackChance;
        float cost = melee.GetAttackStaminaCost() * (strong ? 1.5f : 1f);
        if (cc!.currentStamina - cost < 0f)
        {
            _nextAttack = _now + 0.8;
            return;
        }
        melee.OnAttackStarted(strong);
        a.SetInteger("AttackID", melee.GetAttackID());
        a.SetTrigger(strong ? "StrongAttack" : "WeakAttack");
        cc.ReduceStamina(cost, accumulative: false);
        // A weak blow may be followed at once by a second one.
        _comboPending = !strong && !_comboPending && Random.Value < comboChance;
        _nextAttack = _now + (_comboPending ? 0.55 : attackCooldown + Random.Value * attackCooldownSpread + (strong ? 0.5 : 0));
    }

    // ---- moving ----------------------------------------------------------------------------------

    private void Drive()
    {
        var c = cc!;
        c.rotateTarget = null;
        bool locked = c.isInAction || IsAttackingNow() || c.IsAnimatorTag("HitReaction");
        c.isStrafing = _strafe;
        var want = locked ? Vector3.Zero : Steer(_desired);
        if (want.LengthSquared() < 1e-4f)
        {
            c.input = Vector2.Zero;
            return;
        }
        var local = Vector3.Transform(want, Quaternion.Inverse(Transform.Rotation));
        c.input = new Vector2(local.X, local.Z);
    }

    /// <summary>The wanted direction bent round what stands in the way, and never off an edge.</summary>
    private Vector3 Steer(Vector3 desired)
    {
        float speed = desired.Length();
        if (speed < 1e-3f) return Vector3.Zero;
        var dir = desired / speed;
        var origin = Transform.Position + new Vector3(0, 0.55f, 0);
        for (int i = 0; i < SteerTurns.Length; i++)
        {
            var d = Vector3.Transform(dir, SteerTurns[i]);
            if (Free(origin, d)) return d * speed * (i == 0 ? 1f : 0.8f);
        }
        return Vector3.Zero;
    }

    /// <summary>The ways tried in turn: straight on, then ever wider to either side (35°, 70°, 110°).</summary>
    private static readonly Quaternion[] SteerTurns = Array.ConvertAll(new[] { 0f, 35f, -35f, 70f, -70f, 110f, -110f },
        t => Quaternion.CreateFromAxisAngle(MathX.Up, t * MathX.Deg2Rad));

    private bool Free(Vector3 origin, Vector3 d)
    {
        const float look = 0.9f;
        if (Physics.SphereCast(origin, 0.25f, d, out var hit, look, obstacleLayers, QueryTriggers.Ignore, Transform))
        {
            // A step or a stair is walked up, a wall or a crate is not.
            if (hit.Normal.Y < 0.6f && !(target != null && IsPartOf(hit.Transform, target))) return false;
        }
        var ahead = Transform.Position + d * 0.7f + new Vector3(0, 0.5f, 0);
        return Physics.Raycast(ahead, -MathX.Up, out _, 0.5f + maxStepDown, obstacleLayers, QueryTriggers.Ignore, Transform);
    }

    protected override void OnPhysicsStep()
    {
        if (cc == null || !cc.IsInitialised || cc.isDead) return;
        if (_strafe || (_face.LengthSquared() > 1e-4f && cc.input.LengthSquared() < 1e-4f))
        {
            var f = _face.LengthSquared() > 1e-4f ? _face : Transform.Forward;
            if (!cc.IsAnimatorTag("HitReaction")) cc.RotateToward(f, turnRate, Time.DeltaTime);
        }
    }
}
