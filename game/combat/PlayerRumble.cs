using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// Shakes the player's gamepad for what the player feels: a hit taken, a heavy blow (or a combo's last
/// blow) landed, and each shot of the player's own guns, by gun. The strength is the game's; the
/// player's vibration option switches it off or scales it, and without a pad nothing happens.
/// </summary>
public class PlayerRumble : Behaviour
{
    public const float HitTaken = 0.7f;
    public const float HitTakenSeconds = 0.25f;
    public const float HeavyBlow = 0.55f;
    public const float HeavyBlowSeconds = 0.16f;

    private CharacterBase? _character;
    private MeleeManager? _melee;
    private readonly List<(qShooterWeapon Gun, Action Listener)> _guns = new();

    protected override void OnFirstFrame()
    {
        _character = GetComponent<CharacterBase>();
        _character?.onReceiveDamage.AddListener(Hit);
        _melee = GetComponent<MeleeManager>();
        if (_melee != null) _melee.DealtHit += Landed;
        foreach (var gun in SceneObject.GetComponentsInChildren<qShooterWeapon>(includeInactive: true))
        {
            var feel = gun.GetComponent<GunRumble>();
            if (feel == null) continue;
            Action shot = () => Rumble(feel.strength, feel.seconds);
            gun.onShot.AddListener(shot);
            _guns.Add((gun, shot));
        }
    }

    protected override void OnDestroyed()
    {
        _character?.onReceiveDamage.RemoveListener(Hit);
        if (_melee != null) _melee.DealtHit -= Landed;
        foreach (var (gun, listener) in _guns) gun.onShot.RemoveListener(listener);
        _guns.Clear();
    }

    private void Hit(Damage d) => Rumble(HitTaken, HitTakenSeconds);

    private void Landed(SceneObject target, Damage d)
    {
        if (_melee is { } m && (m.isStrongAttack || m.IsComboFinisher)) Rumble(HeavyBlow, HeavyBlowSeconds);
    }

    private void Rumble(float strength, float seconds)
    {
        if (!IsAttached || SceneObject.Runtime == null) return;
        if (GetComponent<ThirdPersonInput>() is { } input) input.VibrateGamepad(seconds, strength);
        else Input.Vibrate(strength, seconds);
    }
}

/// <summary>How a gun's shot feels in the player's hands: rumble strength (0..1) and length.</summary>
public class GunRumble : Component
{
    public float strength = 0.4f;
    public float seconds = 0.1f;
}
