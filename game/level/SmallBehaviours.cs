using System.Collections;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The player's friends, kept switched off below the player until a rewarded video calls them in:
/// then they move to the player's parent (so they stop following the player) and appear.
/// </summary>
public class PlayerFriendController : Behaviour
{
    public Transform?[] mFriend = Array.Empty<Transform?>();

    public void showPlayerFriends()
    {
        var playerParent = Transform.Parent;
        foreach (var friend in mFriend)
        {
            if (!friend.IsLive()) continue;
            friend!.SetParent(playerParent, keepWorldPose: true);
            friend.SceneObject.SetActive(true);
        }
    }
}

/// <summary>Switches its own object off a number of game seconds after its first frame (once).</summary>
public class DestroyMyObject : Behaviour
{
    public float delay;

    protected override void OnFirstFrame() => StartRoutine(SwitchOffLater());

    private IEnumerator SwitchOffLater()
    {
        yield return new WaitSeconds(delay);
        SceneObject.SetActive(false);
    }
}

/// <summary>Moves its own object one level up the hierarchy at its first frame, keeping its world pose.</summary>
public class BirdController : Behaviour
{
    protected override void OnFirstFrame()
    {
        var parent = Transform.Parent;
        Transform.SetParent(parent?.Parent, keepWorldPose: true);
    }
}
