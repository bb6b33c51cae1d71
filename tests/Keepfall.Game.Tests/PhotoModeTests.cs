/*
 * Plays short scripted sessions on a headless host to check photo mode and gamepad rumble. The
 * photo test takes a text snapshot with Look, flies, rolls and captures, then demands an equal
 * snapshot after closing; WallAhead adds an obstacle while the level is being built. The rumble
 * tests connect a pad, cause a hit, a shot or a sword blow, and read the pulses recorded by the
 * host's input. Throughout, input is given first, then the host is stepped or run, and only then
 * is the effect read.
 */
using System.Globalization;
using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;
using Keepfall.Engine.Tests;
using Keepfall.Game;
using Keepfall.Game.Content.Weapons;

namespace Keepfall.Game.Tests;

public class PhotoModeTests
{
    /// <summary>What a player could tell apart before and after photo mode: speed, state, dialogs, HUD, bars, and where everyone and the camera stand.</summary>
    private static List<string> Look(LevelSession s)
    {
        var rt = s.Runtime;
        // Two decimals hide tiny float drift yet still show a move of 0.02; the invariant culture
        // keeps the text the same on every machine.
        string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.00},{v.Y:0.00},{v.Z:0.00}");
        var camera = rt.FindWithTag(Camera.MainCameraTag)!;
        // The camera count would reveal a photo camera left behind, and the count of enabled bars
        // any that were not switched back on. A HUD without a CanvasGroup counts as fully opaque.
        var list = new List<string>
        {
            $"time scale {s.TimeScale}", $"state {LevelSession.GameState}", $"in play {s.Hud.IsInPlay}", $"timer {s.Timer.timeRemaining} {s.Timer.IsTicking}",
            $"paused {s.Hud.levelPausedDialog!.ActiveSelf}", $"backdrop {s.Hud.dialogPanel!.ActiveSelf}",
            $"camera {V(camera.Transform.Position)} on {camera.GetComponent<Camera>()!.Enabled}", $"cameras {rt.FindObjectsOfType<Camera>().Count}",
            $"hud alpha {s.Hud.GetComponent<CanvasGroup>()?.Alpha ?? 1f}",
            $"bars {rt.FindObjectsOfType<WorldBar>().Count(b => b.Enabled)}",
        };
        // The snapshots are compared entry by entry, so the enemies must also be found in the same
        // order both times.
        list.AddRange(rt.FindAllWithTag("Enemy").Select(e => $"{e.Name} {V(e.Transform.Position)}"));
        list.Add("player " + V(rt.FindWithTag("Player")!.Transform.Position));
        return list;
    }

    /// <summary>A wall two metres ahead of where level 0 puts the player.</summary>
    private static void WallAhead(SceneBuilder scene, Runtime rt)
    {
        var start = scene.Roots.First(r => r.Name == "PlayerPositions").Transform.GetChild(0);
        var wall = scene.Create("TestWall");
        // The sphere check in the test looks at this layer only; on another one the wall would go
        // unnoticed there.
        wall.Layer = Layers.LevelGeometry;
        // The offset is turned by the start's rotation, so "ahead" is the way the player faces.
        // With a depth of 0.4 the near face lies 1.8 metres out.
        wall.Transform.Position = start.LocalPosition + Vector3.Transform(new Vector3(0, 1.5f, 2f), start.LocalRotation);
        wall.Transform.LocalRotation = start.LocalRotation;
        // Centred 1.5 above the start, the wall spans from -1.5 to 4.5 in height and 6 metres to
        // each side, so a camera flying straight ahead cannot slip past it.
        wall.AddComponent<BoxCollider>().Size = new Vector3(12, 6, 0.4f);
    }

    [Fact]
    public void Photo_mode_flies_near_the_player_and_out_of_walls_captures_and_leaves_everything_as_it_was()
    {
        using var dir = new ScratchFolder();
        using var s = LevelSession.Start(0, GameContants.GamePlayMode.Medium, alterGamePlay: WallAhead).Play();
        var rt = s.Runtime;
        PlayerScreenshot.Install(rt, dir.Root);
        s.Host.RunFor(1);
        s.Host.Input.Press(Key.Escape);
        Assert.True(s.Host.RunUntil(() => s.Hud.levelPausedDialog!.ActiveSelf, 2));
        // Gives the pause dialog time to settle before the snapshot; the same half second passes
        // after photo mode closes.
        s.Host.RunFor(0.5);
        var before = Look(s);

        s.Press(s.Hud.levelPausedDialog!, "PhotoBtn");
        s.Host.Step();
        var photo = rt.FindObjectOfType<PhotoMode>()!;
        Assert.True(photo.IsOpen);
        Assert.Equal(0f, s.TimeScale);
        Assert.False(s.Hud.levelPausedDialog!.ActiveSelf);
        Assert.Equal(0, rt.FindObjectsOfType<WorldBar>().Count(b => b.Enabled));
        var texts = rt.Ui.DrawList.Texts;
        Assert.DoesNotContain(texts, t => t.StartsWith("Level 1"));
        Assert.Contains(texts, t => t.Contains("Enter capture"));

        // Forward, through the player and on: the wall stops the camera, and it never strays past five metres.
        var wall = rt.Find("TestWall")!;
        var player = rt.FindWithTag("Player")!;
        var anchor = player.Transform.Position + new Vector3(0, 1.1f, 0);
        float farthest = 0f;
        s.Host.Input.Hold(Key.W, 6);
        for (int i = 0; i < 400; i++)
        {
            s.Host.Step();
            var at = photo.PhotoCamera!.Transform.Position;
            farthest = MathF.Max(farthest, Vector3.Distance(at, anchor));
            // Checked on each step, so even a brief dip into the wall fails. The sphere is a tenth
            // smaller than the clip radius, so merely touching the wall is allowed.
            Assert.False(rt.Physics.CheckSphere(at, photo.clipRadius * 0.9f, LayerMask.Of(Layers.LevelGeometry)), $"the camera went into a wall at {at}");
        }
        var local = Vector3.Transform(photo.PhotoCamera!.Transform.Position - wall.Transform.Position, Quaternion.Inverse(wall.Transform.Rotation));
        // In the wall's own space its near face is at Z -0.2. With a clip radius of 0.2, say, the
        // camera must end between -0.5 and -0.2, which also proves that it got as far as the wall.
        Assert.InRange(local.Z, -0.2f - photo.clipRadius - 0.1f, -0.2f);
        Assert.InRange(farthest, 0f, photo.maxDistance + 0.01f);

        s.Host.Input.Hold(Key.E, 1);
        // The time scale is still 0 here, so the roll has to advance on time that the pause does
        // not stop.
        s.Host.RunFor(1.1);
        Assert.InRange(photo.Roll, 30f, 50f);

        // Key 3 must come before the capture: it selects the 4 expected beside the path below.
        s.Host.Input.Press(Key.D3);
        s.Host.Step();
        s.Host.Input.Press(Key.Enter);
        s.Host.Step();
        Assert.Equal((dir["keepfall-0001.png"], 4), s.Host.Platform.Captures[^1]);
        Assert.DoesNotContain(rt.Ui.DrawList.Texts, t => t.Contains("Enter capture")); // the bar is not in the picture
        s.Host.Step();
        Assert.Contains(rt.Ui.DrawList.Texts, t => t.Contains("Enter capture"));
        s.Host.Input.Press(Key.Enter);
        s.Host.Step();
        // A second capture takes the next number and so does not overwrite the first.
        Assert.Equal(dir["keepfall-0002.png"], s.Host.Platform.Captures[^1].Path);

        s.Host.Input.Press(Key.Escape);
        s.Host.Step();
        Assert.False(photo.IsOpen);
        s.Host.RunFor(0.5);
        Assert.Equal(before, Look(s)); // and the Esc that closed it did not also resume
        s.Press(s.Hud.levelPausedDialog!, "ResumeBtn");
        s.Host.Step();
        Assert.Equal(1f, s.TimeScale);
        Assert.Equal(GameContants.GameStates.GamePlay, LevelSession.GameState);
    }
}

public class RumbleTests
{
    [Theory]
    [InlineData(true, 1f, true, PlayerRumble.HitTaken)]
    [InlineData(true, 0.5f, true, PlayerRumble.HitTaken * 0.5f)]
    [InlineData(false, 1f, true, 0f)]
    [InlineData(true, 0f, true, 0f)]
    [InlineData(true, 1f, false, 0f)]
    public void A_hit_taken_shakes_the_pad_at_the_players_strength_and_not_at_all_when_off_or_without_a_pad(bool on, float strength, bool pad, float expected)
    {
        using var s = LevelSession.Start(0, GameContants.GamePlayMode.Easy).Play();
        var o = GameOptions.Of(s.Runtime)!;
        o.Set(GameOptions.Vibration, on);
        o.Set(GameOptions.VibrationStrength, strength);
        s.Host.Input.ConnectGamepad(pad);
        // Lets the game see the pad's state before the hit lands.
        s.Host.Step();
        s.Runtime.FindWithTag("Player")!.GetComponent<CharacterBase>()!.TakeDamage(new Damage(5));
        s.Host.Step();
        var rumbles = s.Host.Input.Rumbles;
        // Off, zero strength and no pad must all give no pulse whatsoever; a recorded pulse of
        // strength 0 would fail.
        if (expected == 0f) Assert.Empty(rumbles);
        else Assert.Equal((expected, PlayerRumble.HitTakenSeconds), Assert.Single(rumbles));
    }

    [Fact]
    public void Each_gun_shakes_the_pad_its_own_way()
    {
        using var w = new ShooterWorld(new[] { FirearmKind.Pistol, FirearmKind.Shotgun }, arm: p => p.AddComponent<PlayerRumble>());
        w.Keys.ConnectGamepad();
        w.Host.Step();
        w.Aim(1.2);
        w.Click(after: 0.3);
        w.StopAiming();
        w.PressKey(Key.G, after: 1.5);
        // Makes sure the switch has finished; otherwise the second click could fire the pistol
        // again.
        Assert.Equal(FirearmKind.Shotgun, (FirearmKind)w.Weapon!.attackID);
        w.Aim(1.2);
        w.Click(after: 0.3);
        var shots = w.Keys.Rumbles.Select(r => r.Strength).ToList();
        // Comparing whole lists also demands exactly one pulse per shot, in firing order.
        Assert.Equal(new[] { Firearms.Pistol.Rumble, Firearms.Shotgun.Rumble }, shots);
    }

    [Fact]
    public void A_heavy_blow_that_lands_shakes_the_pad_and_a_light_one_does_not()
    {
        SceneObject? p = null;
        using var a = new CombatArena(s =>
        {
            p = CombatArena.Player(s, swordDrawn: true);
            p.Transform.EulerAngles = Vector3.Zero;
            p.AddComponent<PlayerRumble>();
            var target = s.Create("Target");
            // The player's angles are zeroed, so the target stands straight ahead along Z,
            // reaching from the ground to a height of 2.
            target.Transform.Position = new Vector3(0, 1f, 1.1f);
            target.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 2f, 0.6f);
            target.AddComponent<DamageCounter>();
        });
        a.Keys.ConnectGamepad();
        a.Host.RunFor(1.5);
        // Fetched once, before any blow; the counter adds to this same list, so it shows later
        // hits too.
        var hits = a.Runtime.Find("Target")!.GetComponent<DamageCounter>()!.hits;
        a.Keys.MouseDown(MouseButton.Left);
        a.Host.Step();
        a.Keys.MouseUp(MouseButton.Left);
        a.Host.RunFor(1.5);
        // Proves that the light blow landed, so the missing rumble cannot be put down to a miss.
        Assert.NotEmpty(hits);
        Assert.Empty(a.Keys.Rumbles);
        a.Press(Key.D1);
        a.Host.RunFor(1.5);
        // The single pulse is counted over the whole test, so it must come from the heavy blow
        // alone.
        Assert.Equal((PlayerRumble.HeavyBlow, PlayerRumble.HeavyBlowSeconds), Assert.Single(a.Keys.Rumbles));
    }
}
