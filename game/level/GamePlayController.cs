using System.Collections;
using System.Globalization;
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// A level's objective tracker: counts defeated enemies and collected items and asks the HUD for
/// the complete dialog once the level's kill quota and every item are met. One belongs to each
/// level template; dropped items are placed below it.
/// </summary>
public class GamePlayController : Behaviour
{
    /// <summary>Whether this level has collectable items.</summary>
    public bool isItemExistInLevel;

    /// <summary>The level's items, index = item number; each entry is the template dropped for that number.</summary>
    public Template?[] items = Array.Empty<Template?>();

    private HUD? mHUDController;

    /// <summary>Enemies defeated in this level so far.</summary>
    public int enemyDiedCounter;

    private bool[]? collectItemStatus;

    /// <summary>One entry per item number, true once collected (empty in a level without items).</summary>
    public IReadOnlyList<bool> CollectItemStatus => collectItemStatus ?? Array.Empty<bool>();

    private static int Quota
    {
        get
        {
            int level = GameContants.currentLevel;
            var table = GameContants.Enemy_Death_Required_Counter;
            return level >= 0 && level < table.Length ? table[level] : 0;
        }
    }

    protected override void OnFirstFrame()
    {
        mHUDController = FindWithTag("PlayerUI")?.GetComponent<HUD>();
        if (mHUDController == null) Log.Warn("GamePlayController: no HUD tagged PlayerUI; the level cannot be completed");
        if (isItemExistInLevel) collectItemStatus = new bool[items.Length];
    }

    /// <summary>One enemy was defeated (the defeat binding of each enemy calls it once).</summary>
    public void EnemyDied()
    {
        enemyDiedCounter++;
        int quota = Quota;
        if (isItemExistInLevel)
        {
            if (!AllItemsCollected()) return;
            if (quota <= 0 || enemyDiedCounter >= quota) RequestComplete();
        }
        else
        {
            if (quota <= 0) return;
            if (enemyDiedCounter >= quota) RequestComplete();
        }
    }

    /// <summary>The defeated enemy drops the item whose number is its object's name.</summary>
    public void DropItem(Transform pEnemy)
    {
        SoundManager.soundManager?.PlaySound(4);
        if (!pEnemy.IsLive()) return;
        if (!int.TryParse(pEnemy.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 0 || n >= items.Length || items[n] == null)
        {
            Log.Warn($"GamePlayController: '{pEnemy.Name}' carries no item of this level");
            return;
        }
        var p = pEnemy.LocalPosition;
        float a = Random.Range(2, 4);
        float b = Random.Range(2, 4);
        var at = ReachableDrop(new Vector3(p.X, p.Y + 0.25f, p.Z), a, b);
        var copy = Runtime.Instantiate(items[n]!, at, Quaternion.Identity);
        copy.Transform.SetParent(Transform, keepWorldPose: true);
    }

    private static readonly int DropBlockers = LayerMask.Of(Layers.LevelGeometry);

    /// <summary>
    /// Where a dropped item goes: two or three units off the carrier on x and z, as drawn, while that
    /// spot is one the carrier could walk to. A carrier that falls beside a wall would otherwise drop its
    /// item behind it, or off a wall walk into the air, where no one can pick it up and the level can no
    /// longer be won: then the other offsets are tried, and last the carrier's own spot.
    /// </summary>
    private Vector3 ReachableDrop(Vector3 carrier, float a, float b)
    {
        var drawn = carrier + new Vector3(a, 0f, b);
        if (Reachable(carrier, drawn)) return drawn;
        foreach (var (x, z) in new[] { (2f, 2f), (2f, 3f), (3f, 2f), (3f, 3f) })
        {
            var other = carrier + new Vector3(x, 0f, z);
            if (Reachable(carrier, other)) return other;
        }
        return carrier;
    }

    private bool Reachable(Vector3 carrier, Vector3 spot)
    {
        var physics = Runtime.Physics;
        var knee = new Vector3(0f, 0.25f, 0f);
        if (physics.Linecast(carrier + knee, spot + knee, DropBlockers)) return false;
        // Floor under the spot, where there is floor under the carrier.
        bool floor(Vector3 at) => physics.Raycast(at + knee, new Vector3(0, -1, 0), 1.5f, DropBlockers);
        return !floor(carrier) || floor(spot);
    }

    /// <summary>Item <paramref name="itemID"/> was collected.</summary>
    public void PickItem(int itemID)
    {
        SoundManager.soundManager?.PlaySound(3);
        if (collectItemStatus == null || itemID < 0 || itemID >= collectItemStatus.Length) return;
        collectItemStatus[itemID] = true;
        int quota = Quota;
        if (AllItemsCollected() && (quota <= 0 || enemyDiedCounter >= quota)) RequestComplete();
    }

    private bool AllItemsCollected()
    {
        if (collectItemStatus == null) return true;
        foreach (var s in collectItemStatus)
            if (!s) return false;
        return true;
    }

    private void RequestComplete() => mHUDController?.showLevelCompleteDialogWithDelay(1);
}

/// <summary>A collectable item: the player collects it by touching it; it shows its effect, plays "Activate" and vanishes 2 seconds later.</summary>
public class ItemController : Behaviour
{
    /// <summary>The item number; matches the item's index in its controller's items.</summary>
    public int itemID;

    private bool isItemCollected;

    public bool IsCollected => isItemCollected;

    protected override void OnContactBegan(Contact contact)
    {
        if (contact.Other is { } other) Touched(other);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        Touched(other.SceneObject);
    }

    /// <summary>What a touch by another body does (called from the physics contact).</summary>
    internal void Touched(SceneObject other)
    {
        Log.Info(other.Tag + ":" + other.Name);
        if (other.Tag != "Player" || isItemCollected) return;
        if (Transform.ChildCount > 0) Transform.GetChild(0).SceneObject.SetActive(true);
        isItemCollected = true;
        GetComponentInParent<GamePlayController>()?.PickItem(itemID);
        LevelKit.CrossFade(SceneObject, "Activate");
        StartRoutine(DestoryCurrentItem());
    }

    private IEnumerator DestoryCurrentItem()
    {
        yield return new WaitSeconds(2f);
        Destroy(SceneObject);
    }
}

/// <summary>A checkpoint marker that disappears when the player walks into it.</summary>
public class CheckPointCollection : Behaviour
{
    protected override void OnTriggerEntered(Collider other)
    {
        Entered(other.SceneObject);
    }

    /// <summary>What an object entering the trigger does (called from the physics trigger).</summary>
    internal void Entered(SceneObject other)
    {
        if (other.Tag == "Player") Destroy(SceneObject);
    }
}
