using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;
using Keepfall.Game.Content.Weapons;

namespace Keepfall.Game.Tests;

public class ShooterInputTests
{
    [Fact]
    public void Debug_aim_and_fire()
    {
        using var w = new ShooterWorld(new[] { FirearmKind.Rifle });
        Assert.NotNull(w.Weapon);
        w.Aim();
        Assert.True(w.Input.isAiming);
        Assert.True(w.Input.AimConditions, "aim blocked");
        Assert.True(w.Input.IsAlignWithCamera, "not aligned");
        var r = w.Weapon!.aimReference!;
        var to = Vector3.Normalize(w.Input.AimPosition - r.Position);
        float ang = MathF.Acos(Math.Clamp(Vector3.Dot(r.Forward, to), -1, 1)) * 57.3f;
        var m = w.Weapon!.muzzle!;
        Console.WriteLine($"DBG ang {ang} fwd {r.Forward} to {to} aim {w.Input.AimPosition} muzzle {m.Position} player {w.Player.Transform.Position} hand {w.Input.rightHand!.Position} cam {w.Camera.Transform.Position} camf {w.Camera.Transform.Forward}");
        w.Keys.MouseDown(MouseButton.Left);
        w.Host.RunFor(0.1);
        Assert.True(w.Weapon!.ammoCount < 30);
    }
}

public class ShooterLevelDebug
{
    [Fact]
    public void Debug_level()
    {
        using var s = LevelSession.Start(8, GameContants.GamePlayMode.Easy).Play();
        var input = s.Runtime.FindObjectOfType<qShooterMeleeInput>()!;
        s.Host.Input.MouseDown(MouseButton.Right);
        s.Host.RunFor(1.5);
        var w = input.CurrentWeapon!;
        var r = w.aimReference!;
        var to = Vector3.Normalize(input.AimPosition - r.Position);
        float ang = MathF.Acos(Math.Clamp(Vector3.Dot(r.Forward, to), -1, 1)) * 57.3f;
        Console.WriteLine($"DBG2 aiming {input.isAiming} cond {input.AimConditions} align {input.IsAlignWithCamera} ang {ang} aim {input.AimPosition} scale {s.Runtime.Time.TimeScale} cam {Camera.Main(s.Runtime)!.Transform.EulerAngles} body {input.Transform.EulerAngles} strafe {input.cc!.isStrafing}");
    }
}
