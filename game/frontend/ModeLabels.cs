using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>Names the chosen level over the mode cards each time the mode selection opens.</summary>
public class ModeTitle : Behaviour
{
    public Text? label;

    protected override void OnSwitchedOn()
    {
        if (label == null) return;
        int level = GameContants.currentLevel;
        var title = level >= 0 && level < GameContants.Total_Levels ? LevelBuilder.Load(level, Log)?.title : null;
        label.Value = title is { Length: > 0 } ? $"Level {level + 1}  ·  {title}" : $"Level {level + 1}";
    }
}

/// <summary>Fills the chosen level's countdown into a mode card's description ("{0}" is the time).</summary>
public class ModeDescription : Behaviour
{
    public string format = "";

    protected override void OnFrame()
    {
        if (GetComponent<Text>() is not { } text) return;
        int level = Math.Clamp(GameContants.currentLevel, 0, GameContants.Total_Levels - 1);
        int seconds = GameContants.timeRequiredForEachLevel[level];
        text.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, $"{seconds / 60}:{seconds % 60:00}");
    }
}
