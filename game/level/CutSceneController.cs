using System.Collections;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// Runs a level's opening: two seconds after the scene starts it plays the level's cutscene (music,
/// skip button, the state machine on its own object set to "isLevel" + N), whose captions type
/// themselves letter by letter in a small dialog; or, for a level without one, asks the HUD for the
/// objective dialog at once. Skipped or ended, it asks for the objective dialog and switches itself off.
/// </summary>
public class CutSceneController : Behaviour
{
    public HUD? mHUD;

    /// <summary>Index = level number; a set entry means the level has a cutscene.</summary>
    public SceneObject?[] cutScenes = new SceneObject?[GameContants.Total_Levels];

    /// <summary>Interface objects hidden while a cutscene plays.</summary>
    public SceneObject?[]? otherControls;

    public SceneObject? cutSceneDialog;
    public SceneObject? skipBtn;
    public Text? cutSceneTxt;

    private int currentTextID;
    private readonly WaitSeconds letterDelay;
    private bool isCutSceneSkiped;
    private readonly string[,] cutSceneTexts;

    public CutSceneController()
    {
        letterDelay = new WaitSeconds(0.05f);
        cutSceneTexts = new string[GameContants.Total_Levels, 4]
        {
            { "Kill the king of the castle but before killing him kill all the guards!", "He is the master of the castle, they protect the master! ", "", "" },
            { "Kill all the guards!", "Hint 01 - You can jump and climb over the building by using wooden boxes! ", "Hint 02 - Use wooden box you can go inside the castle!", "To break the wall of fear and go inside the castle. Best of Luck!" },
            { "Kill the Captain guard because he protects the king!", "Kill the guards and save your friend!", "First you face the Captain guard because he has the key for lockup!", "" },
            { "Use ladder to move up on the wall and kill the guards!", "Go inside the building and collects the Magna Carta!", "", "" },
            { "Kill the Captain guards they are trying to make a plan for king escape!", "They are surrounding around the building.", "", "" },
            { "Finally you clear the ground area. Now, your next mission is ready for you.", "Takeout all the guards and go inside the Royal area.", "", "" },
            { "Now you are in Royal area, becareful from enemies!", "He has the keys of Royal presioners, kill and got the key!", "Priest is waiting for your help!", "" },
            { "The Priest is comming with you but he can not support you in fighting!", "This is secret room of castle!", "", "" },
            { "Climb over the wall and go inside the Golden Royal area. Takeout all the Royal guards!", "He is the Royal Captain guard, kill him to get access of King!", "", "" },
            { "Its time to say - Do or Die!", "", "", "" },
        };
    }

    /// <summary>The caption of a level (row) and number (column), or "" outside the table.</summary>
    public string CaptionOf(int level, int caption) =>
        level >= 0 && level < cutSceneTexts.GetLength(0) && caption >= 0 && caption < cutSceneTexts.GetLength(1)
            ? cutSceneTexts[level, caption]
            : "";

    public bool IsCutSceneSkipped => isCutSceneSkiped;

    protected override void OnFirstFrame()
    {
        currentTextID = 0;
        StartRoutine(StartCutScene());
    }

    private IEnumerator StartCutScene()
    {
        yield return new WaitSeconds(2f);
        int level = GameContants.currentLevel;
        bool hasCutScene = level >= 0 && level < cutScenes.Length && cutScenes[level] != null;
        if (hasCutScene)
        {
            SoundManager.soundManager?.PlayMusic(2);
            Show(skipBtn, true);
            HideAndShowOtherControls(false);
            LevelKit.SetAnimatorEnabled(SceneObject, true);
            LevelKit.SetBool(SceneObject, "isLevel" + level, true);
        }
        else
        {
            HideAndShowOtherControls(true);
            mHUD?.showLevelObjectiveDialogWithDelay(0.01f);
        }
    }

    /// <summary>Shows the level's next caption for <paramref name="hideDelay"/> seconds (called by the cutscene's events).</summary>
    public void showNextCutSceneText(float hideDelay)
    {
        int level = GameContants.currentLevel;
        if (currentTextID >= cutSceneTexts.GetLength(1))
        {
            Log.Warn($"cutscene of level {level} has no caption {currentTextID}");
            return;
        }
        StartRoutine(StartTextAnimation(CaptionOf(level, currentTextID)));
        ShowCutSceneDialog(hideDelay);
        currentTextID++;
    }

    /// <summary>Ends the cutscene (the skip button, or the cutscene's own end).</summary>
    public void SkipCutScene()
    {
        isCutSceneSkiped = true;
        Show(skipBtn, false);
        SoundManager.soundManager?.PlaySound(0);
        LevelKit.SetAnimatorEnabled(cutSceneDialog, false);
        StartRoutine(HideCutSceneDialog(0.1f));
    }

    public void ShowCutSceneDialog(float hideDelay)
    {
        LevelKit.SetAnimatorEnabled(cutSceneDialog, true);
        Show(cutSceneDialog, true);
        StartRoutine(HideCutSceneDialog(hideDelay));
    }

    /// <summary>Shows (true) or hides (false) every entry of otherControls.</summary>
    public void HideAndShowOtherControls(bool isHiding)
    {
        if (otherControls == null) return;
        foreach (var c in otherControls) Show(c, isHiding);
    }

    private IEnumerator HideCutSceneDialog(float delay)
    {
        yield return new WaitSeconds(delay);
        LevelKit.SetAnimatorEnabled(cutSceneDialog, false);
        Show(cutSceneDialog, false);
        if (cutSceneDialog.IsLive() && cutSceneDialog!.GetComponent<RectTransform>() is { } rect) rect.SizeDelta = System.Numerics.Vector2.Zero;
        yield return new WaitSeconds(0.1f);
        Show(cutSceneDialog, false);
        if (isCutSceneSkiped)
        {
            mHUD?.showLevelObjectiveDialogWithDelay(0.1f);
            SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Types a caption: after a second, one letter every <see cref="letterDelay"/> of game time, so a
    /// caption of n letters is complete 1 + 0.05 × n seconds after it was asked for. Letters are
    /// counted from the time typing began rather than from each wait's end, so a slow frame makes the
    /// next letters come together instead of pushing the whole caption later.
    /// </summary>
    private IEnumerator StartTextAnimation(string str)
    {
        if (cutSceneTxt != null) cutSceneTxt.Value = "";
        yield return new WaitSeconds(1f);
        double began = Time.GameSeconds;
        int typed = 0;
        while (typed < str.Length)
        {
            int due = Math.Min(str.Length, (int)Math.Floor((Time.GameSeconds - began) / letterDelay.Seconds + 1e-6) + 1);
            while (typed < due)
            {
                SoundManager.soundManager?.PlaySound(5);
                if (cutSceneTxt != null) cutSceneTxt.Value += str[typed];
                typed++;
            }
            yield return letterDelay;
        }
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (o.IsLive()) o!.SetActive(on);
    }
}
