/*
 * Checks levels both as files and as played scenes. The file tests put a bad level0.json into a
 * temporary folder, ask LevelBuilder for its template, and expect null plus an error entry giving
 * the file and the reason. The play tests start a LevelSession, mostly call Play to get past the
 * opening, then act through defeats, buttons or held keys and read the HUD, the controller and
 * GameContants. GameContants and LevelBuilder's cache are static and outlive a session, so
 * LevelSession.Start sets the level, mode and coins anew, and the file tests clear the cache when
 * they end.
 */
using System.Numerics;
using Keepfall.Engine;
using Keepfall.Engine.Tests;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

public class LevelTests
{
    /// <summary>
    /// Zero-based level indexes; the texts a player sees count from one, so index 1 is level 2 on
    /// the complete dialog.
    /// </summary>
    public static TheoryData<int> Levels => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryLevelLoadsStandsOnItsStartAndCanBeCompleted(int level)
    {
        // The file is read apart from the session, so its start, enemies and items serve as the
        // expected values for what the running scene holds.
        var data = LevelBuilder.Load(level, new Log())!;
        Assert.NotNull(data);
        var captions = new CutSceneController();
        // The caption lookup is handed in because the check covers the cutscene's captions as well
        // as the level's own data.
        Assert.Empty(LevelFiles.Problems(data, level, captions.CaptionOf));

        using var s = LevelSession.Start(level, GameContants.GamePlayMode.Hard).Play();
        var root = s.Runtime.Find($"Level{level}(Clone)")!;
        Assert.NotNull(root);
        Assert.Same(s.Controller, root.GetComponent<GamePlayController>());
        Assert.True(root.Transform.Find("Geometry")!.ChildCount > 10); // the courtyard and the level's own pieces
        var player = s.Runtime.FindWithTag("Player")!;
        var start = LevelBuilder.V(data.start);
        var at = player.Transform.Position;
        // Height is left out here and checked next with a 2 cm tolerance, since settling on the
        // ground may shift it slightly while x and z must match the file.
        Assert.True(Vector3.Distance(start with { Y = 0 }, at with { Y = 0 }) < 1e-3f, $"{at}");
        Assert.InRange(at.Y - start.Y, -0.02f, 0.02f); // standing on the ground where the level puts it

        // Every enemy of the level falls, carriers drop what they hold, and the player picks it all up.
        var enemies = s.Enemies();
        // Every enemy in the file must be spawned, and there must be enough of them for the quota,
        // or the level could not be won.
        Assert.Equal(data.enemies.Count, enemies.Count);
        Assert.True(enemies.Count >= GameContants.Enemy_Death_Required_Counter[level]);
        foreach (var e in enemies) LevelKit.Defeat(e);
        // Placed items stand from the start and carried ones appear only when their carrier falls,
        // so the count matches the file only after all the defeats.
        Assert.Equal(data.items.Count, s.Runtime.FindObjectsOfType<ItemController>().Count);
        s.CollectAllItems();
        Assert.All(s.Controller.CollectItemStatus, Assert.True);
        Assert.True(s.Host.RunUntil(() => s.Hud.levelCompleteDialog!.ActiveSelf, 6));
        // The counter goes on past the quota: it equals all the enemies, not just the number
        // required.
        Assert.Equal(enemies.Count, s.Controller.enemyDiedCounter);
    }

    /// <summary>
    /// Pairs of level0.json text and a fragment of the error it must cause. Several rows sit just
    /// past a limit, such as 65 enemies against 64 or a toughness of 0 against 0.25. The number
    /// 1e39 is valid JSON but exceeds the largest float, about 3.4e38, so as a start coordinate it
    /// is reported as not a number, while the same digits quoted as startYaw cannot be read at all.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        { """{ "level": 0, "enemies": [ { "kind": "guard", "name": "Guard", "position": [0, 0, 0], "carries": 0 } ], "items": [ { "itemID": 0 } ] }""", "carries item 0 but is not named 0" },
        { """{ "level": 0, "items": [ { "itemID": 0 } ] }""", "item 0 is neither placed nor carried" },
        { """{ "level": 0, "items": [ { "itemID": 1, "placed": [0, 0, 0] } ] }""", "item numbers are not 0..0 each once" },
        { """{ "level": 0, "enemies": [ { "kind": "guard", "name": "a", "position": [0, 0, 0] } ] }""", "1 enemies cannot meet the quota of 4" },
        { """{ "level": 0, "enemies": [ { "kind": "dragon", "name": "a", "position": [0, 0] } ] }""", "enemy 'a' is of unknown kind 'dragon'" },
        { """{ "level": 0, "start": [0, "x", 0] }""", "cannot be read" },
        { """{ "level": 3 }""", "the file says level 3" },
        { """{ "level": 0, "cutscene": { "end": 5, "camera": [ { "t": 0 } ], "captions": [ { "t": 1, "hide": 3 }, { "t": 2, "hide": 1 } ] } }""", "caption 1 starts before caption 0 has gone" },
        { "not json at all", "cannot be read" },
        { """{ "level": 0, "enemies": [ { "kind": "guard", "name": "a", "position": [0, 0, 0], "gun": "cannon" } ] }""", "enemy 'a' carries the unknown gun 'cannon'" },
        { """{ "level": 0, "toughness": 0 }""", "the toughness 0 is not between 0.25 and 10" },
        { """{ "level": 0, "reserves": { "bow": 10 } }""", "the reserve names the unknown gun 'bow'" },
        { """{ "level": 0, "reserves": { "pistol": -5 } }""", "the reserve of 'pistol' is below 0" },
        { """{ "level": 0, "start": [0, 1e39, 0] }""", "start is not three numbers" },
        { """{ "level": 0, "start": ["NaN", 0, 0] }""", "start is not three numbers" },
        { """{ "level": 0, "start": [0, 0, 1e9] }""", "start is farther than 10000 m from the origin" },
        { """{ "level": 0, "startYaw": "1e39" }""", "cannot be read" },
        { """{ "level": 0, "startYaw": "-Infinity" }""", "the start yaw is not a number" },
        { """{ "level": 0, "geometry": [ { "name": "slab", "size": [4, 0, 4] } ] }""", "piece 'slab' size is not between 0 and 10000 m" },
        { """{ "level": 0, "geometry": [ { "name": "slab", "size": [4, 1, 1e6] } ] }""", "piece 'slab' size is not between 0 and 10000 m" },
        { """{ "level": 0, "checkpoints": [ { "radius": -1 } ] }""", "radius -1 is not between 0 and 100 m" },
        { """{ "level": 0, "cutscene": { "end": 1e39, "camera": [ { "t": 0 } ] } }""", "the cutscene never ends" },
        { """{ "level": 0, "level": 0, "items": [ { "itemID": 99999999999 } ] }""", "cannot be read" },
        { """{ "level": 0, "enemies": [ """ + string.Join(", ", Enumerable.Repeat("""{ "kind": "guard", "name": "g", "position": [0, 0, 0] }""", 65)) + """ ] }""", "65 enemies are more than the 64 a level may have" },
        { new string('[', 100) + new string(']', 100), "cannot be read" },
        { "", "cannot be read" },
        { "null", "holds no level" },
    };

    /// <summary>
    /// Opening a named pipe for reading can block until something writes to it, so the kind of
    /// entry has to be found out before any open. The call runs through FileKit.Promptly for that
    /// reason, and the log must name the kind.
    /// </summary>
    [Theory]
    [InlineData(EntryFixture.Pipe, "named pipe")]
    [InlineData(EntryFixture.Folder, "folder")]
    [InlineData(EntryFixture.LinkToDevice, "device")]
    public void ALevelFileThatIsNotAFileIsNeverOpened(EntryFixture kind, string why)
    {
        using var dir = new ScratchFolder();
        // The entry takes the name that the builder looks up for level 0; under another name the
        // test would only see a missing file.
        dir.Make("level0.json", kind);
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        try
        {
            Assert.Null(FileKit.Promptly(() => LevelBuilder.TemplateFor(0, log, dir.Root)));
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("level file level0.json cannot be read") && e.Text.Contains(why));
        }
        finally
        {
            LevelBuilder.ClearCache();
        }
    }

    /// <summary>
    /// Null alone would not show which check refused the level, so the log must also hold an error
    /// that starts with the file's name and contains the row's fragment.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void ALevelFileThatCannotBePlayedGivesNoTemplateAndSaysWhy(string json, string why)
    {
        var dir = Directory.CreateTempSubdirectory("keepfall-levels");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "level0.json"), json);
            var log = new Log();
            var sink = new MemoryLogSink();
            log.AddSink(sink);
            Assert.Null(LevelBuilder.TemplateFor(0, log, dir.FullName));
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("level file level0.json") && e.Text.Contains(why));
            // Only level0.json was written to the folder, so asking for level 1 takes the
            // missing-file path.
            Assert.Null(LevelBuilder.TemplateFor(1, log, dir.FullName)); // a missing file too
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("level file level1.json cannot be read"));
        }
        finally
        {
            dir.Delete(true);
            // The cache is shared by the whole process, so it is emptied even after a failed
            // assertion; otherwise later tests could meet what was loaded from this folder.
            LevelBuilder.ClearCache();
        }
    }

    [Fact]
    public void FromAStartedLevelToACompletedOneAndBackToLevelSelection()
    {
        using var s = LevelSession.Start(1, unlocked: 1, coins: 500).Play();
        s.MeetObjective();
        Assert.True(s.Host.RunUntil(() => s.Hud.levelCompleteDialog!.ActiveSelf, 6));
        // Index 1 was played, so index 2 opens, which the dialog calls level 3. The balance goes
        // from 500 to 500 + 500 = 1000.
        Assert.Equal("+500 coins, and level 3 is open!", s.Hud.coinsEarnedTxt!.Value);
        Assert.Equal(1000, s.Hud.coinCounter!.Value);
        s.Press(s.Hud.levelCompleteDialog!, "NextBtn");
        // The click itself sets the flag and the target scene; they are read before any frame
        // runs.
        Assert.True(GameContants.isLevelSelectionMenu);
        Assert.Equal((int)GameContants.SceneNames.MainMenu, GameContants.currentScene);
        s.Host.Step();
        // The way back is not direct: scene 0 is active after one step, and the main menu follows
        // it.
        Assert.Equal(0, s.Host.ActiveSceneIndex());
        Assert.True(s.Host.RunUntilScene(GameContants.SceneNames.MainMenu));
        Assert.Equal(2, GameContants.UnlockedLevel);
    }

    [Fact]
    public void DefeatsAfterTheQuotaKeepTheRewardOnTheCompleteDialog()
    {
        using var s = LevelSession.Start(0, unlocked: 0, coins: 500).Play();
        int enemies = s.Enemies().Count();
        Assert.True(enemies > GameContants.Enemy_Death_Required_Counter[0]);
        s.Defeat(enemies); // each defeat past the quota asks for the complete dialog again
        Assert.True(s.Host.RunUntil(() => s.Hud.levelCompleteDialog!.ActiveSelf, 6));
        // Runs on well after the dialog is up, so that a repeated request has time to pay again or
        // rewrite the text. The 500 coins must have grown by one reward only, to 1000.
        s.Host.RunFor(6);
        Assert.Equal(1000, GameContants.coinsInHand);
        Assert.Equal("+500 coins, and level 2 is open!", s.Hud.coinsEarnedTxt!.Value);
        Assert.Equal(1000, s.Hud.coinCounter!.Value);
    }

    [Fact]
    public void AFailedLevelRestartsFreshInTheSameLevelAndMode()
    {
        using var s = LevelSession.Start(5, GameContants.GamePlayMode.Hard).Play();
        // Three defeats make the counter differ from zero, so the later check for 0 proves a
        // reset.
        s.Defeat(3);
        LevelKit.Defeat(s.Runtime.FindWithTag("Player"));
        Assert.True(s.Host.RunUntil(() => s.Hud.levelFailedDialog!.ActiveSelf, 6));
        // The gameplay scene has the same index before and after the restart, so the index cannot
        // show that a reload happened. A HUD that is a different object can.
        var oldHud = s.Hud;
        s.Press(s.Hud.levelFailedDialog!, "RestartBtn");
        Assert.Equal((int)GameContants.SceneNames.GamePlay, GameContants.currentScene);
        s.Host.Step();
        Assert.True(s.Host.RunUntil(() => s.Host.ActiveSceneIndex() == 2 && s.Runtime.FindObjectOfType<HUD>() != oldHud, 2));
        s.Host.Step();
        Assert.Equal(5, GameContants.currentLevel);
        Assert.Equal(GameContants.GamePlayMode.Hard, GameContants.currentGPMOde);
        Assert.Equal(0, s.Controller.enemyDiedCounter);
        Assert.Equal(1f, s.TimeScale);
        s.Play();
        // Play accepts the new objective and steps once, by which time the restarted countdown
        // already shows 7:59.
        Assert.Equal("7:59", s.Timer.time!.Value);
    }

    [Fact]
    public void HomeFromThePausedDialogLeavesAtFullSpeed()
    {
        using var s = LevelSession.Start(0).Play();
        s.Press("PauseBtn");
        Assert.True(s.Host.RunUntil(() => s.Hud.levelPausedDialog!.ActiveSelf, 1));
        // A pause slows time to a thousandth instead of stopping it. Left in place, that scale
        // would hold back the next scene, so Home must restore 1 in the click itself, before any
        // step.
        Assert.Equal(0.001f, s.TimeScale);
        s.Press(s.Hud.levelPausedDialog!, "HomeBtn");
        Assert.Equal(1f, s.TimeScale);
        // Home leads to the main panel, whereas Next on the complete dialog sets this flag to
        // reach the level selection.
        Assert.False(GameContants.isLevelSelectionMenu);
        Assert.True(s.Host.RunUntilScene(GameContants.SceneNames.MainMenu));
    }

    [Fact]
    public void WalkingIntoACheckpointAndAnItemThroughThePhysicsTakesThem()
    {
        // Level 3: a checkpoint marker and the Magna Carta are put on the player's way ahead of the start.
        using var s = LevelSession.Start(3).Play();
        var level = s.Runtime.Find("Level3(Clone)")!;
        var player = s.Runtime.FindWithTag("Player")!;
        var from = player.Transform.Position;
        var ahead = player.Transform.Forward with { Y = 0 };
        // Dropping Y shortens the vector if the player looks up or down; normalizing makes the
        // factors 6 and 12 true metres along the ground.
        ahead = Vector3.Normalize(ahead);
        var marker = new SceneObject("Checkpoint on the way");
        marker.Transform.LocalPosition = from + ahead * 6f;
        marker.AddComponent<CheckPointCollection>();
        LevelVisuals.DressCheckpoint(marker, 1.5f);
        // The position was set in world space before parenting, so the world pose must be kept or
        // the level's own transform would move the marker.
        marker.Transform.SetParent(level.Transform, keepWorldPose: true);
        var item = s.Runtime.FindObjectOfType<ItemController>()!;
        item.Transform.Position = from + ahead * 12f + new Vector3(0, 1f, 0);

        // One hold of the key covers both waits: the marker at 6 m comes first, then the item at
        // 12 m on the same line.
        s.Host.Input.Hold(Key.W, 14);
        Assert.True(s.Host.RunUntil(() => !marker.IsAlive, 6));
        Assert.True(Vector3.Distance(player.Transform.Position, from) > 3f); // taken by walking into it
        Assert.True(s.Host.RunUntil(() => item.IsCollected, 10), $"player {player.Transform.Position} item {item.Transform.Position} from {from}");
        Assert.True(s.Host.HasLog("Player:Player"));
        Assert.True(s.Controller.CollectItemStatus[0]);
        Assert.True(player.Transform.Position.Y > -0.1f); // it walked on the courtyard, not through it
    }

    [Fact]
    public void ThePlayerStaysAndTheCursorIsFreeUntilTheObjectiveIsAccepted()
    {
        using var s = LevelSession.Start(0);
        var player = s.Runtime.FindWithTag("Player")!;
        var from = player.Transform.Position;
        // The key is held throughout the opening, so a player who could already move would leave
        // the 5 cm allowed below.
        s.Host.Input.Hold(Key.W, 3);
        s.Host.RunFor(3); // the opening: the wait, then the cutscene with its skip button
        Assert.True(s.Visible("SkipBtn"));
        Assert.False(s.Host.Platform.CursorLocked);
        Assert.True(Vector3.Distance(from, player.Transform.Position) < 0.05f);
        s.Play();
        // The lock is read one frame after Play returns, which gives the game a step to take the
        // cursor.
        s.Host.Step();
        Assert.True(s.Host.Platform.CursorLocked);
        s.Press("PauseBtn");
        Assert.True(s.Host.RunUntil(() => s.Hud.levelPausedDialog!.ActiveSelf, 1));
        Assert.False(s.Host.Platform.CursorLocked); // a dialog frees it
    }

    [Fact]
    public void TheCourtyardIsWalledAllRoundButForItsGate()
    {
        using var s = LevelSession.Start(0);
        s.Host.Step();
        var from = new Vector3(0, 1.2f, 0);
        // Only level geometry counts, so the player and the enemies cannot stand in for a wall.
        int mask = LayerMask.Of(Layers.LevelGeometry);
        for (int deg = 0; deg < 360; deg += 10)
        {
            // Sine goes to x and cosine to z, so 0° looks along +Z, 90° along +X and 180° along
            // -Z, where the gate is.
            var dir = new Vector3(MathF.Sin(deg * MathX.Deg2Rad), 0, MathF.Cos(deg * MathX.Deg2Rad));
            bool hit = s.Runtime.Physics.Raycast(from, dir, out var h, 60f, mask);
            // With steps of 10° only the ray at 180° falls in this range, so one ray must pass and
            // the other 35 must hit.
            bool towardGate = deg is > 172 and < 188;
            Assert.True(hit != towardGate, $"{deg}°: {(hit ? $"hit {h.Collider?.Name} at {h.Distance:0.0}" : "open")}");
            if (hit && !towardGate) Assert.InRange(h.Distance, 5f, 45f);
        }
        // The wall walks stand at the top of the walls, reached by the stairs.
        Assert.True(s.Runtime.Physics.Raycast(new Vector3(24, 10, -12.5f), -MathX.Up, out var step, 10f, mask));
        // The ray drops from height 10 to 0. A floor at height 0 would fail the lower bound of 2,
        // so the hit has to be a raised step, no higher than the walk at 7.
        Assert.InRange(step.Point.Y, 2f, 7.05f);
        Assert.True(s.Runtime.Physics.Raycast(new Vector3(27.5f, 10, 0), -MathX.Up, out var walk, 10f, mask));
        Assert.Equal(7f, walk.Point.Y, 2);
    }
}

