using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// Slides a dialog panel in from a random screen edge every time it is switched on, and out past a
/// random edge before it switches itself off. Positions are screen pixels (0 at the left and bottom).
/// </summary>
public class DialogAnimation : Behaviour
{
    public const float SlideInSeconds = 2.0f;
    public const float SlideOutSeconds = 1.25f;

    protected override void OnSwitchedOn() => playAnimation();

    /// <summary>An edge, 0 to 3, drawn afresh for every slide.</summary>
    private int DrawEdge() => Random.Range(1, 10000) % 4;

    /// <summary>Slides in: the panel goes to the centre of its parent and moves there from an edge.</summary>
    public void playAnimation()
    {
        int r = DrawEdge();
        Transform.LocalPosition = Vector3.Zero;
        var args = new Dictionary<string, object?>();
        switch (r)
        {
            case 0: args["x"] = (float)Screen.Width; break;
            case 1: args["x"] = 0f; break;
            case 2: args["y"] = 0f; break;
            default: args["y"] = (float)Screen.Height; break;
        }
        args["time"] = SlideInSeconds;
        Tween.MoveFrom(SceneObject, args);
    }

    /// <summary>Slides out past an edge, then switches the panel off.</summary>
    public void exitAnimation()
    {
        int r = DrawEdge();
        var args = new Dictionary<string, object?>();
        switch (r)
        {
            case 0: args["x"] = -2f * Screen.Width; break;
            case 1: args["x"] = 2f * Screen.Width; break;
            case 2: args["y"] = -2f * Screen.Height; break;
            default: args["y"] = 2f * Screen.Height; break;
        }
        args["time"] = SlideOutSeconds;
        args["oncomplete"] = "hideObject";
        Tween.MoveTo(SceneObject, args);
    }

    /// <summary>Switches the panel off (the tween calls it by name when the slide-out ends).</summary>
    public void hideObject() => SceneObject.SetActive(false);
}
