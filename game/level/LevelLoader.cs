using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// Turns the chosen level number into the playing field: at creation it puts the player on the
/// level's start point, and at its first frame it creates the level from its template at the origin.
/// A level without a template or a start point is reported and the game returns to the main menu.
/// </summary>
public class LevelLoader : Behaviour
{
    /// <summary>The ten level templates, index = level number.</summary>
    public Template?[] levelsArray = new Template?[GameContants.Total_Levels];

    /// <summary>The player character of the gameplay scene.</summary>
    public Transform? currentPlayer;

    /// <summary>A marker whose children 0..9 are the start points of levels 0..9.</summary>
    public Transform? playerPositionForEachLevel;

    /// <summary>The level created at the first frame (null before it, or when it could not be made).</summary>
    public SceneObject? CreatedLevel { get; private set; }

    protected override void OnCreate()
    {
        int level = GameContants.currentLevel;
        var marker = playerPositionForEachLevel;
        if (marker == null || level < 0 || level >= marker.ChildCount)
        {
            Fail($"level {level} has no start point");
            return;
        }
        if (currentPlayer == null)
        {
            Fail("the gameplay scene has no player");
            return;
        }
        var start = marker.GetChild(level);
        currentPlayer.LocalPosition = start.LocalPosition;
        currentPlayer.LocalEulerAngles = start.LocalEulerAngles;
    }

    protected override void OnFirstFrame()
    {
        if (_failed) return;
        int level = GameContants.currentLevel;
        var template = level >= 0 && level < levelsArray.Length ? levelsArray[level] : null;
        if (template == null)
        {
            Fail($"level {level} has no template");
            return;
        }
        CreatedLevel = Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity);
    }

    private bool _failed;

    /// <summary>Reports a level that cannot be played and goes back to the main menu through the loading scene.</summary>
    private void Fail(string why)
    {
        _failed = true;
        Log.Error($"{why}; returning to the main menu");
        GameContants.currentScene = (int)GameContants.SceneNames.MainMenu;
        Scenes.LoadScene((int)GameContants.SceneNames.Loading);
    }
}
