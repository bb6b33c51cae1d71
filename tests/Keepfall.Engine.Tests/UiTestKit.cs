using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

/// <summary>Builds a small interface in a headless scene and finds points on it.</summary>
public static class UiKit
{
    public static readonly UiBuilder Ui = new();

    /// <summary>A host whose scene holds one canvas built by <paramref name="build"/>.</summary>
    public static HeadlessHost With(Action<Transform> build, int width = 1280, int height = 720, int sortOrder = 0)
    {
        var host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("ui", s =>
        {
            var canvas = Ui.Canvas("Canvas", sortOrder);
            build(canvas.Transform);
            s.Add(canvas.SceneObject);
        })), width: width, height: height);
        host.Boot();
        host.Step();
        return host;
    }

    public static Vector2 CenterOf(Component c) => c.SceneObject.GetComponent<RectTransform>()!.ScreenBounds.Center;

    /// <summary>Presses the left button over the component, then releases it on the next frame.</summary>
    public static void ClickOn(this HeadlessHost host, Component c)
    {
        host.Input.Click(CenterOf(c));
        host.Step();
        host.Step();
    }
}

/// <summary>Counts the left-button presses the game itself sees.</summary>
public sealed class GameClickProbe : Behaviour
{
    public int Downs;
    public int Ups;
    public int KeyDowns;

    protected override void OnFrame()
    {
        if (Input.GetMouseButtonDown(MouseButton.Left)) Downs++;
        if (Input.GetMouseButtonUp(MouseButton.Left)) Ups++;
        if (Input.GetKeyDown(Key.Space)) KeyDowns++;
    }
}
