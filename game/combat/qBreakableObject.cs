using System.Collections;
using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// A prop (a crate, a barrel, a vase) that swaps itself for its prepared broken version when it is
/// hit by anything, when the rolling player enters its trigger, or when it strikes something while
/// its own speed is above <see cref="maxVelocityToBreak"/>. It breaks once.
/// </summary>
public class qBreakableObject : Behaviour, IDamageReceiver
{
    /// <summary>The broken version: a child left switched off until the break.</summary>
    public Transform? brokenObject;
    public bool breakOnPlayerRoll = true;
    public bool breakOnCollision = true;
    public float maxVelocityToBreak = 5f;
    public EventList OnBroken = new();
    private bool isBroken;
    private Collider? _collider;
    private RigidBody? _rigidBody;
    private bool _lookedUp;

    public bool IsBroken => isBroken;

    protected override void OnFirstFrame() => LookUp();

    private void LookUp()
    {
        if (_lookedUp) return;
        _lookedUp = true;
        _collider = null;
        foreach (var c in SceneObject.GetComponents<Collider>())
            if (!c.IsTrigger)
            {
                _collider = c;
                break;
            }
        _rigidBody = GetComponent<RigidBody>();
    }

    /// <summary>Any hit breaks it; the record and the flag are not looked at.</summary>
    public void TakeDamage(Damage damage, bool hitReaction = true) => Break();

    protected override void OnTriggerStays(Collider other)
    {
        if (!breakOnPlayerRoll || isBroken || !other.IsLive()) return;
        var o = other.AttachedRigidBody?.SceneObject ?? other.SceneObject;
        if (!o.CompareTag("Player")) return;
        if (o.GetComponent<LocomotionController>() is { isRolling: true }) Break();
    }

    protected override void OnContactBegan(Contact contact)
    {
        LookUp();
        if (!breakOnCollision || isBroken || _rigidBody == null || !_rigidBody.IsLive()) return;
        if (_rigidBody.VelocityBeforeStep.Length() > maxVelocityToBreak) Break();
    }

    private void Break()
    {
        if (isBroken || !IsAttached || SceneObject.Runtime == null) return;
        LookUp();
        isBroken = true;
        StartRoutine(BreakObjet());
    }

    private IEnumerator BreakObjet()
    {
        if (_rigidBody.IsLive()) Destroy(_rigidBody!);
        if (_collider.IsLive()) Destroy(_collider!);
        yield return WaitEndOfFrame.Instance;
        if (brokenObject.IsLive())
        {
            brokenObject!.SetParent(null, keepWorldPose: true);
            brokenObject.SceneObject.SetActive(true);
        }
        OnBroken.Invoke(Log);
        Destroy(SceneObject);
    }
}
