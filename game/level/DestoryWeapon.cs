using System.Collections;
using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;
using Keepfall.Game.Content.Weapons;

namespace Keepfall.Game;

/// <summary>
/// A weapon let go (a thrown shuriken): pushed forward along its own axis every physics step, able to
/// hit once <see cref="releaseTime"/> has passed, it damages the first enemy it enters and vanishes
/// 0.001 s later; untouched it vanishes after <see cref="DestroyTime"/>. One that strikes a wall
/// sticks in it. <see cref="showInnerCamera"/> shows its own camera (child 1) for a second.
/// </summary>
public class DestoryWeapon : Behaviour
{
    public MeleeAttackObject? attackObject;
    public float DestroyTime = 10f;
    public float releaseTime = 0.2f;
    private bool isReleased;
    private bool isCollide;
    private readonly WaitSeconds camDelay = new(1f);

    /// <summary>The push, units per second gained each second.</summary>
    public const float Push = 300f;

    private RigidBody? _body;

    public bool IsReleased => isReleased;
    public bool IsCollide => isCollide;

    protected override void OnFirstFrame()
    {
        isReleased = false;
        _body = GetComponent<RigidBody>();
        StartRoutine(SetWeaponRelease());
        StartRoutine(DestoryWeaponOnTimeComplete());
    }

    private IEnumerator SetWeaponRelease()
    {
        yield return new WaitSeconds(releaseTime);
        isReleased = true;
    }

    private IEnumerator DestoryWeaponOnTimeComplete()
    {
        yield return new WaitSeconds(DestroyTime);
        Destroy(SceneObject);
    }

    protected override void OnPhysicsStep()
    {
        _body ??= GetComponent<RigidBody>();
        if (_body == null || isCollide || _body.IsKinematic) return;
        _body.AddRelativeForce(new Vector3(0, 0, Push), ForceMode.Acceleration);
        // Fast as it flies, it must not pass through a wall between two steps: it sticks where it strikes.
        if (Physics.CastAhead(_body, out var hit, LayerMask.Of(Layers.LevelGeometry), QueryTriggers.Ignore, Transform))
        {
            _body.IsKinematic = true;
            Transform.Position = hit.Point - Vector3.Normalize(_body.Velocity.LengthSquared() > 1e-6f ? _body.Velocity : Transform.Forward) * 0.05f;
            if (GetComponentInChildren<Spin>() is { } spin) spin.degreesPerSecond = 0f;
            if (GetComponent<ParticleSystem>() is { } trail) trail.EmissionEnabled = false;
        }
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!isReleased || isCollide || !other.IsLive()) return;
        var o = other.AttachedRigidBody?.SceneObject ?? other.SceneObject;
        if (!o.CompareTag("Enemy")) return;
        isCollide = true;
        // The AI takes the hit; an enemy without one is left alone.
        if (o.GetComponent<EnemyAI>() is { } ai && attackObject != null)
        {
            var d = attackObject.damage;
            d.hitPosition = Transform.Position;
            if (attackObject.owner.IsLive()) d.sender = attackObject.owner;
            ai.TakeDamage(d, false);
        }
        DestroyTime = 0.001f;
        StartRoutine(DestoryWeaponOnTimeComplete());
    }

    /// <summary>Shows the weapon's own camera (child 1) for one second of game time.</summary>
    public IEnumerator showInnerCamera()
    {
        if (Transform.ChildCount < 2) yield break;
        var cam = Transform.GetChild(1).SceneObject;
        cam.SetActive(true);
        yield return camDelay;
        if (cam.IsLive()) cam.SetActive(false);
    }
}
