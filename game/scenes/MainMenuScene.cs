using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>Scene 1: the main menu.</summary>
public sealed class MainMenuScene : SceneRecipe
{
    public override string Name => "MainMenu";

    public override void Build(SceneBuilder scene)
    {
        scene.Create("MainMenu");
    }
}
