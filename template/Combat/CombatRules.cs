using System.Numerics;
using System.Runtime.CompilerServices;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>A floating health bar a character shows its hits on (the game's bar implements it).</summary>
public interface IHealthBar
{
    void Damage(float value);
}

/// <summary>
/// How a hit reaches what it hits: which component of the target receives it (the enemy AI first,
/// then a prop's receiver, then the character itself), the target's block, the push of a heavy blow,
/// and the noise of the fight that the AI nearby hears.
/// </summary>
public static class CombatRules
{
    /// <summary>The object hit through a collider: the one holding a damage receiver, on the collider's body or above it, or null.</summary>
    public static SceneObject? TargetOf(Collider c)
    {
        if (!c.IsLive()) return null;
        var o = c.AttachedRigidBody?.SceneObject ?? c.SceneObject;
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<IDamageReceiver>() != null) return t.SceneObject;
        return null;
    }

    /// <summary>The component that takes the target's damage: its AI, else a non-character receiver (a prop), else the character.</summary>
    public static IDamageReceiver? ReceiverOf(SceneObject? target)
    {
        if (!target.IsLive()) return null;
        if (target!.GetComponent<EnemyAI>() is { } ai) return ai;
        IDamageReceiver? character = null;
        foreach (var c in target.Components)
        {
            if (c is not IDamageReceiver r || c.IsDestroyed) continue;
            if (r is CharacterBase) character ??= r;
            else return r;
        }
        return character;
    }

    /// <summary>
    /// Hands a melee hit to a target: the target's block may lessen or stop it, then its receiver takes
    /// it, and a blow with a push sends a living character back. Returns whether the hit was blocked.
    /// </summary>
    public static bool Deliver(SceneObject target, Damage damage, bool hitReaction = true)
    {
        var receiver = ReceiverOf(target);
        if (receiver == null) return false;
        bool blocked = target.GetComponent<MeleeManager>() is { } defender && defender.TryBlock(damage);
        if (blocked) hitReaction = false;
        receiver.TakeDamage(damage, hitReaction);
        if (!blocked && damage.force.LengthSquared() > 1e-4f) Push(target, damage.force);
        if (target.Runtime is { } rt) MakeNoise(rt, damage.hitPosition, NoiseRadius);
        return blocked;
    }

    /// <summary>Sends a living character back along a horizontal push, with a little lift so it leaves the ground.</summary>
    public static void Push(SceneObject target, Vector3 force)
    {
        if (target.GetComponent<CharacterBase>() is { isDead: true }) return;
        if (target.GetComponent<CharacterBody>() is not { Enabled: true, IsGrounded: true } body) return;
        body.Launch(new Vector3(force.X, MathF.Min(2.5f, 0.35f * force.Length()), force.Z));
    }

    /// <summary>How far the sound of a blow carries to the guards.</summary>
    public const float NoiseRadius = 12f;

    private static readonly ConditionalWeakTable<Runtime, List<EnemyAI>> Listeners = new();

    internal static List<EnemyAI> ListenersOf(Runtime rt) => Listeners.GetOrCreateValue(rt);

    /// <summary>The AI of one scene (the ones switched on).</summary>
    public static IReadOnlyList<EnemyAI> AiOf(Runtime rt) => ListenersOf(rt);

    /// <summary>A fight's noise at a point: every AI within its hearing of it turns to look.</summary>
    public static void MakeNoise(Runtime rt, Vector3 at, float radius)
    {
        var list = ListenersOf(rt);
        for (int i = 0; i < list.Count; i++) list[i].Hear(at, radius);
    }
}
