/*
 * Checks three small scene behaviours by running them in a headless host frame by frame: friends
 * released from the player, objects that switch themselves off after a delay, and birds that move
 * up one parent. Each test builds its objects in a callback handed to Scene, keeps references to
 * them in captured locals, then advances frames and compares the scene with what it recorded
 * earlier.
 */
using System.Numerics;
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

public class SmallBehaviourTests
{
    /// <summary>
    /// Process-wide state is reset before the host is made, so nothing left by another test leaks
    /// in. The callback has run by the time this returns, which is why tests may use their captured
    /// objects straight away.
    /// </summary>
    private static HeadlessHost Scene(Action<SceneBuilder> build)
    {
        GameHost.ResetProcessState();
        var host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("fixture", build)));
        host.Boot();
        return host;
    }

    [Fact]
    public void FriendsStayWhereTheyStoodWhenThePlayerMovesOn()
    {
        PlayerFriendController? friends = null;
        SceneObject? player = null, world = null;
        using var host = Scene(s =>
        {
            world = s.Create("Level");
            player = new SceneObject("Player", world.Transform);
            player.Transform.LocalPosition = new Vector3(10, 0, 0);
            // The turn and the offset make the friend's local and world positions differ: local
            // (0, 0, 2) lies two units from the player along the world X axis. A change of parent
            // that kept local values would move it and fail the distance check.
            player.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
            friends = player.AddComponent<PlayerFriendController>();
            var f = new SceneObject("Friend", player.Transform);
            f.Transform.LocalPosition = new Vector3(0, 0, 2);
            f.SetActive(false);
            friends.mFriend = new[] { f.Transform };
        });
        host.Step();
        var friend = friends!.mFriend[0]!;
        var where = friend.Position;
        friends.showPlayerFriends();
        friends.showPlayerFriends(); // a second call changes nothing visible
        Assert.Same(world!.Transform, friend.Parent);
        Assert.True(friend.SceneObject.ActiveSelf);
        Assert.True(Vector3.Distance(where, friend.Position) < 1e-4f);
        // Moving the old parent shows that the friend really is detached, not merely placed
        // correctly once.
        player!.Transform.LocalPosition += new Vector3(0, 0, 30);
        Assert.True(Vector3.Distance(where, friend.Position) < 1e-4f);
    }

    [Fact]
    public void DestroyMyObjectSwitchesOffAfterItsDelayOnlyOnce()
    {
        SceneObject? a = null, b = null;
        using var host = Scene(s =>
        {
            a = s.Create("Now");
            a.AddComponent<DestroyMyObject>().delay = 0f;
            b = s.Create("Later");
            b.AddComponent<DestroyMyObject>().delay = 1.5f;
        });
        host.Step(); // first frame: the waits begin
        Assert.True(a!.ActiveSelf);
        host.Step();
        Assert.False(a.ActiveSelf); // delay 0: off one frame later, not destroyed
        Assert.True(a.IsAlive);
        host.RunFor(1.0);
        Assert.True(b!.ActiveSelf);
        // About 1.03 s have passed at the check above and about 1.63 s after this run, on either
        // side of the 1.5 s delay.
        host.RunFor(0.6);
        Assert.False(b.ActiveSelf);
        a.SetActive(true);
        host.RunFor(1);
        Assert.True(a.ActiveSelf); // switching it on again starts no new wait
    }

    [Fact]
    public void BirdMovesOneLevelUpKeepingItsWorldPose()
    {
        SceneObject? bird = null, middle = null, top = null;
        using var host = Scene(s =>
        {
            top = s.Create("Level");
            top.Transform.LocalPosition = new Vector3(3, 0, 0);
            middle = new SceneObject("Trees", top.Transform);
            // Turn and scale on the middle parent make the pose worth checking: local (1, 4, 0)
            // doubles to (2, 8, 0), turns 45 degrees and shifts by 3, ending near x 4.41 and y 8.
            middle.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
            middle.Transform.LocalScale = new Vector3(2, 2, 2);
            bird = new SceneObject("Bird", middle.Transform);
            bird.Transform.LocalPosition = new Vector3(1, 4, 0);
            bird.AddComponent<BirdController>();
        });
        // The pose must be read before the first step, because that step changes the parent.
        var pos = bird!.Transform.Position;
        var rot = bird.Transform.Rotation;
        host.Step();
        Assert.Same(top!.Transform, bird.Transform.Parent);
        Assert.True(Vector3.Distance(pos, bird.Transform.Position) < 1e-4f);
        Assert.True(MathX.Angle(rot, bird.Transform.Rotation) < 1e-2f);

        // A bird at the top of the scene stays at the top.
        var loose = host.Runtime.Spawn(new SceneObject("LooseBird"));
        loose.AddComponent<BirdController>();
        host.Step();
        Assert.Null(loose.Transform.Parent);
    }
}
