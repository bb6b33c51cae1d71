using System.Numerics;
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

/// <summary>
/// Every level can be won by a player: the autopilot plays it through the real game (the menu's road
/// into the level, the opening, keys and mouse only) and must meet the objective within the level's
/// countdown. The shape of each level is checked on its own too: everything the objective needs can
/// be walked to from the start.
/// </summary>
public class LevelPlaythroughTests
{
    private static readonly GameContants.GamePlayMode[] Modes = Enum.GetValues<GameContants.GamePlayMode>();

    /// <summary>Every level in every mode, played with the kit its file gives (sword and shurikens, or guns).</summary>
    public static TheoryData<int, GameContants.GamePlayMode> PlayableLevels()
    {
        var data = new TheoryData<int, GameContants.GamePlayMode>();
        for (int level = 0; level < GameContants.Total_Levels; level++)
            foreach (var mode in Modes) data.Add(level, mode);
        return data;
    }

    /// <summary>
    /// The seeds each level and mode is played with. One seed alone proved little: the same autopilot
    /// lost level 4 on hard for a few other seeds. The wider sweep behind these (the bench's "levels",
    /// KEEPFALL_BENCH_SEEDS) is run by hand; these keep the suite to about a minute.
    /// </summary>
    public static readonly int[] Seeds = { 7, 11, 23 };

    [Theory]
    [MemberData(nameof(PlayableLevels))]
    public void APlayerWinsTheLevelWithinItsCountdown(int level, GameContants.GamePlayMode mode)
    {
        int countdown = GameContants.timeRequiredForEachLevel[level];
        bool guns = LevelBuilder.Load(level, new Log())!.enemies.Any(e => e.gun != null);
        var lowest = new List<float>();
        foreach (int seed in Seeds)
        {
            using var s = LevelSession.Start(level, mode, seed: seed);
            var pilot = LevelAutopilot.Attach(s.Runtime);
            var story = new List<string>();
            pilot.Trace = (t, what) => story.Add($"{t:0}s {what}");

            s.Host.RunUntil(() => pilot.Finished, countdown + 60, fps: 30);
            var report = pilot.Report;
            string why = $"seed {seed}: {report}\n" + string.Join("\n", story.TakeLast(20));
            Assert.True(report.Won, why);
            Assert.True(report.PlaySeconds < countdown, why);
            Assert.True(report.Health > 0f, why);
            // The game agrees: the complete dialog comes.
            Assert.True(s.Host.RunUntil(() => s.Hud.levelCompleteDialog!.ActiveSelf, 8), why);
            // Easy forgives: a careful player is never brought low.
            if (mode == GameContants.GamePlayMode.Easy) Assert.True(report.LowestHealth > report.MaxHealth / 3f, why);
            // Where guards carry guns they use them on hard.
            if (mode == GameContants.GamePlayMode.Hard && guns) Assert.True(report.EnemyShots > 0, why);
            lowest.Add(report.LowestHealth / report.MaxHealth);
        }
        // Hard is a fight: the player comes out of it hurt. One clean run with a gun from afar is luck,
        // not a fault, so the plays are taken together.
        if (mode == GameContants.GamePlayMode.Hard)
            Assert.True(lowest.Min() < 0.95f, "never hurt on hard: lowest health " + string.Join(", ", lowest.Select(l => l.ToString("0.00"))));
    }

    public static TheoryData<int> AllLevels => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void EveryEnemyAndItemCanBeWalkedToFromTheStart(int level)
    {
        var data = LevelBuilder.Load(level, new Log())!;
        using var s = LevelSession.Start(level, GameContants.GamePlayMode.Easy);
        var grid = LevelNavGrid.Build(s.Runtime, new Vector3(-45, -3, -65), new Vector3(45, 16, 45));
        var start = LevelBuilder.V(data.start);
        var lost = new List<string>();
        void Reach(string what, Vector3 at, float reach = 1.5f)
        {
            if (grid.FindPath(start, at, reach) == null) lost.Add($"{what} at {at}");
        }
        foreach (var e in data.enemies)
        {
            Reach(e.name, LevelBuilder.V(e.position));
            // A carrier drops its item two or three metres off on x and z: every such spot must be floor one can reach.
            if (e.carries is not null)
                foreach (float dx in new[] { 2f, 3f })
                    foreach (float dz in new[] { 2f, 3f })
                        Reach($"the drop of {e.name}", LevelBuilder.V(e.position) + new Vector3(dx, 0, dz), 0.6f);
        }
        foreach (var item in data.items.Where(i => i.placed != null)) Reach(item.name, LevelBuilder.V(item.placed) - new Vector3(0, 0.5f, 0));
        Assert.True(lost.Count == 0, "cannot be reached: " + string.Join("; ", lost));
    }

    [Fact]
    public void AWalkingGridKeptForLaterPlaysHoldsNothingOfTheLevelItWasMadeIn()
    {
        var (grid, game) = GridOfALevelNowGone();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.True(grid.LadderLinks > 0, "the level's ladders are in the grid");
        Assert.False(game.IsAlive, "the grid keeps the game it was made in (and all its level) alive");
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (LevelNavGrid, WeakReference) GridOfALevelNowGone()
    {
        LevelNavGrid grid;
        WeakReference game;
        using (var s = LevelSession.Start(1, GameContants.GamePlayMode.Easy))
        {
            grid = LevelNavGrid.Build(s.Runtime, new Vector3(-45, -3, -65), new Vector3(45, 16, 45));
            game = new WeakReference(s.Runtime);
        }
        GameHost.ResetProcessState();
        return (grid, game);
    }

    [Fact]
    public void ALevelCanStandWithoutPiecesOfItsLayout()
    {
        // Level 1 leaves a stretch of the south wall out (its breach) and names nothing its layout lacks.
        using var s = LevelSession.Start(1, GameContants.GamePlayMode.Easy);
        var geometry = s.Runtime.Find("Level1(Clone)")!.Transform.Find("Geometry")!;
        Assert.Null(geometry.Find("SouthWallWest"));
        Assert.NotNull(geometry.Find("SouthWallEast"));
        Assert.NotNull(geometry.Find("Breach"));
        Assert.False(s.Host.HasLog("which its layout does not have"));
        // The breach is the way in: a ray along the wall's old line at head height meets nothing there.
        Assert.False(s.Runtime.Physics.Raycast(new Vector3(-12, 3.2f, -34), Vector3.UnitZ, 8f, LayerMask.Of(Layers.LevelGeometry)));
    }
}
