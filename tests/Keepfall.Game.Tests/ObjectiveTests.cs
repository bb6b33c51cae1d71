/*
 * Checks how a level is won: defeats and picked items counted by GamePlayController, items dropped
 * by their carriers and collected by touch, and checkpoints that go when entered. Fixture builds a
 * small scene with a HUD, a player and a controller, and runs one frame before a test acts. The
 * tests then call EnemyDied, PickItem, DropItem, Touched or Entered directly, without playing a
 * fight. A request for the complete dialog is seen only by the slowed time scale, which
 * TakeRequest reads and puts back.
 */
using System.Numerics;
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

public class ObjectiveTests
{
    /// <summary>A HUD tagged PlayerUI and a level's objective tracker with <paramref name="items"/> item templates.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The level selects the quota of defeats, items sets how many templates the controller
        /// gets, and around can add walls or floors to the same scene before it starts.
        /// </summary>
        public Fixture(int level, int items, int seed = 3, Action<SceneBuilder>? around = null)
        {
            // Static state outlives a test, so it is cleared first; the level is set next, before
            // the scene that depends on it is built.
            GameHost.ResetProcessState();
            GameContants.currentLevel = level;
            Host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("objective", s =>
            {
                var ui = s.Create("HUD");
                ui.Tag = "PlayerUI";
                Hud = ui.AddComponent<HUD>();
                Hud.levelCompleteDialog = new SceneObject("Complete", ui.Transform);
                Hud.levelCompleteDialog.SetActive(false);
                Player = s.Create("Player");
                Player.Tag = "Player";
                // Inside the recipe this name hides the constructor's level number.
                var level = s.Create("Level");
                Controller = level.AddComponent<GamePlayController>();
                Controller.isItemExistInLevel = items > 0;
                // The index serves as template position, item name and itemID at once, and
                // DropItem's test relies on their agreement. Each template is a factory, so every
                // drop gets an object of its own.
                Controller.items = Enumerable.Range(0, items).Select(i => (Template?)new Template($"Item{i}", () =>
                {
                    var o = new SceneObject($"Item{i}");
                    o.AddComponent<ItemController>().itemID = i;
                    o.AddComponent<LegacyAnimation>().AddClip(new AnimationClip("Activate", 2f));
                    // Has to stay the item's first child, as the collecting test finds it with
                    // GetChild(0).
                    var effect = new SceneObject("Effect", o.Transform);
                    effect.SetActive(false);
                    return o;
                })).ToArray();
                around?.Invoke(s);
            })), seed);
            Host.Boot();
            Host.Step();
        }

        public HeadlessHost Host { get; }
        /// <summary>
        /// This and the next two properties are filled by the scene recipe, so they are usable only
        /// once the constructor has booted the host.
        /// </summary>
        public HUD Hud { get; private set; } = null!;
        public GamePlayController Controller { get; private set; } = null!;
        public SceneObject Player { get; private set; } = null!;

        /// <summary>Whether a complete dialog has been requested since the last look (the request slows the game).</summary>
        public bool TakeRequest()
        {
            // The comparison is exact, so it holds only while the game slows time to this same
            // 0.2.
            bool requested = Host.Runtime.Time.TimeScale == 0.2f;
            Host.Runtime.Time.TimeScale = 1f;
            Host.RunFor(6); // let any request run out
            // Set again in case the six seconds changed it, so that the next look starts from
            // normal speed.
            Host.Runtime.Time.TimeScale = 1f;
            return requested;
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    // level 2: quota 5, no items: the fifth defeat asks, the fourth not, a sixth again.
    [InlineData(2, 0, "kkkk", "----")]
    [InlineData(2, 0, "kkkkkk", "----CC")]
    // level 0: quota 4, two items.
    [InlineData(0, 2, "kkkki", "-----")]
    [InlineData(0, 2, "kkkkiI", "-----C")]
    [InlineData(0, 2, "iIkkkk", "-----C")] // all items before the quota: the defeat that reaches it asks
    [InlineData(0, 2, "iikkkk", "------")] // the same item twice counts once
    public void CompletionNeedsTheQuotaAndEveryItem(int level, int items, string events, string expected)
    {
        using var f = new Fixture(level, items);
        var seen = "";
        foreach (char e in events)
        {
            switch (e)
            {
                case 'k': f.Controller.EnemyDied(); break;
                case 'i': f.Controller.PickItem(0); break;
                case 'I': f.Controller.PickItem(1); break;
            }
            // Looking after every event also clears the request, so "CC" means two separate
            // requests and not one seen twice.
            seen += f.TakeRequest() ? 'C' : '-';
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void WithAQuotaOfZeroDefeatsAloneNeverCompleteALevel()
    {
        // The table is shared by the whole process, so the changed entry is put back in the
        // finally block even when an assertion fails.
        var table = GameContants.Enemy_Death_Required_Counter;
        int saved = table[5];
        try
        {
            table[5] = 0;
            using var f = new Fixture(5, 0);
            for (int i = 0; i < 3; i++) f.Controller.EnemyDied();
            Assert.False(f.TakeRequest());
            // Building g resets the static state that f was using too, so f is not touched from
            // here on.
            using var g = new Fixture(5, 1);
            g.Controller.PickItem(0);
            Assert.True(g.TakeRequest());
        }
        finally { table[5] = saved; }
    }

    [Fact]
    public void ACarrierDropsItsItemTwoOrThreeUnitsAwayAndAQuarterHigher()
    {
        using var f = new Fixture(0, 2);
        var offsets = new HashSet<(float, float)>();
        // The offset varies from drop to drop. If the four were equally likely, 24 drops would
        // miss a given one about once in a thousand runs, and the fixed seed keeps the result the
        // same each time.
        for (int i = 0; i < 24; i++)
        {
            // The enemy's name is the number of the item it carries.
            var enemy = f.Host.Runtime.Spawn(new SceneObject("1"));
            enemy.Transform.LocalPosition = new Vector3(5, 1, 7);
            f.Controller.DropItem(enemy.Transform);
            var item = f.Controller.Transform.Children.Last();
            Assert.Equal("Item1(Clone)", item.Name);
            Assert.Equal(1, item.SceneObject.GetComponent<ItemController>()!.itemID);
            var p = item.Position;
            Assert.Equal(1.25f, p.Y, 4);
            // Whole numbers this small subtract exactly in floats, so the pairs can be compared in
            // a set without a tolerance.
            offsets.Add((p.X - 5, p.Z - 7));
            Assert.Equal(Quaternion.Identity, item.Rotation);
        }
        Assert.Equal(new HashSet<(float, float)> { (2, 2), (2, 3), (3, 2), (3, 3) }, offsets);
    }

    /// <summary>
    /// The position is the middle of the box: a wall 3 high placed at 1.5 stands on height 0.
    /// </summary>
    private static void Box(SceneBuilder s, string name, Vector3 at, Vector3 size)
    {
        var o = s.Create(name);
        o.Layer = Layers.LevelGeometry;
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
    }

    public static TheoryData<string, string> DropsBesideWalls => new()
    {
        // A wall one unit east of the carrier: every offset lies behind it, so the item stays at its feet.
        { "east wall", "0,0" },
        // A wall two and a half units north: the offsets three units north lie behind it.
        { "north wall", "2,2 3,2" },
        // The carrier on a wall walk a unit and a half wide: no offset has floor under it.
        { "wall walk", "0,0" },
    };

    [Theory]
    [MemberData(nameof(DropsBesideWalls))]
    public void ACarrierBesideAWallDropsItsItemWhereItCanBeReached(string place, string offsets)
    {
        using var f = new Fixture(0, 2, around: s =>
        {
            switch (place)
            {
                // Covers x from 6.0 to 6.2, between the carrier at 5 and the landing places at 7
                // and 8.
                case "east wall": Box(s, "Wall", new Vector3(6.1f, 1.5f, 7), new Vector3(0.2f, 3, 20)); break;
                // Covers z from 9.5 to 9.7: two units north of 7 is 9, still in front, while three
                // units is 10, behind it.
                case "north wall": Box(s, "Wall", new Vector3(5, 1.5f, 9.6f), new Vector3(20, 3, 0.2f)); break;
                // The top is at height 0, under the carrier's feet, and reaches from 4.25 to 5.75
                // in x, so landing places at 7 and 8 are past its edge.
                case "wall walk": Box(s, "Walk", new Vector3(5, -0.25f, 7), new Vector3(1.5f, 0.5f, 1.5f)); break;
            }
        });
        // Sorted and without repeats, so the joined text does not depend on the order in which the
        // offsets came up.
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < 16; i++)
        {
            var enemy = f.Host.Runtime.Spawn(new SceneObject("1"));
            enemy.Transform.LocalPosition = new Vector3(5, 0, 7);
            f.Controller.DropItem(enemy.Transform);
            var p = f.Controller.Transform.Children.Last().Position;
            Assert.Equal(0.25f, p.Y, 4);
            seen.Add($"{p.X - 5:0},{p.Z - 7:0}");
        }
        Assert.Equal(offsets, string.Join(" ", seen));
    }

    /// <summary>
    /// With two items only 0 and 1 are valid: "2" is one past the end and "-1" is below it. " 1"
    /// must be refused although a lenient number parser would read it as 1.
    /// </summary>
    [Theory]
    [InlineData("Guard")]
    [InlineData("2")]
    [InlineData("-1")]
    [InlineData(" 1")]
    public void AnEnemyWithoutAnItemNumberOfTheLevelDropsNothing(string name)
    {
        using var f = new Fixture(0, 2);
        var enemy = f.Host.Runtime.Spawn(new SceneObject(name));
        f.Controller.DropItem(enemy.Transform);
        Assert.Empty(f.Controller.Transform.Children);
        Assert.True(f.Host.HasLog($"GamePlayController: '{name}' carries no item of this level"));
    }

    [Fact]
    public void OnlyThePlayerCollectsAnItemOnceAndItVanishesTwoSecondsLater()
    {
        using var f = new Fixture(0, 1);
        var enemy = f.Host.Runtime.Spawn(new SceneObject("0"));
        f.Controller.DropItem(enemy.Transform);
        var item = f.Controller.Transform.GetChild(0).SceneObject.GetComponent<ItemController>()!;
        var guard = f.Host.Runtime.Spawn(new SceneObject("Guard 1") { Tag = "Enemy" });

        // Any toucher is logged as tag and name, but without the Player tag nothing is collected.
        item.Touched(guard);
        Assert.True(f.Host.HasLog("Enemy:Guard 1"));
        Assert.False(item.IsCollected);
        Assert.False(f.Controller.CollectItemStatus[0]);

        item.Touched(f.Player);
        Assert.True(f.Host.HasLog("Player:Player"));
        Assert.True(item.IsCollected);
        Assert.True(f.Controller.CollectItemStatus[0]);
        Assert.True(item.Transform.GetChild(0).SceneObject.ActiveSelf); // its effect
        Assert.Equal("Activate", item.GetComponent<LegacyAnimation>()!.CurrentClip);
        item.Touched(f.Player); // a second touch only logs
        Assert.Equal(2, f.Host.LogLines.Count(l => l == "Player:Player"));

        // Measured from the player's first touch: still there at 1.9 s, gone by 2.1 s.
        f.Host.RunFor(1.9);
        Assert.True(item.SceneObject.IsAlive);
        f.Host.RunFor(0.2);
        Assert.False(item.SceneObject.IsAlive);
    }

    [Fact]
    public void ACheckpointGoesWhenThePlayerEntersIt()
    {
        using var f = new Fixture(0, 0);
        var cp = f.Host.Runtime.Spawn(new SceneObject("Checkpoint"));
        var marker = cp.AddComponent<CheckPointCollection>();
        f.Host.Step();
        marker.Entered(f.Host.Runtime.Spawn(new SceneObject("Crate") { Tag = "Breakable" }));
        Assert.True(cp.IsAlive);
        marker.Entered(f.Player);
        // No frame is stepped in between, so the checkpoint has to go within the call itself.
        Assert.False(cp.IsAlive);
    }
}
