using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// The layout of the interface, run right after input is sampled and again just before drawing: every
/// canvas is fitted to the screen at the interface scale, then the switched-on layout groups place
/// their children, then the components that lay themselves out (<see cref="IUiLayoutSelf"/>) do.
/// </summary>
internal sealed class UiLayoutPass
{
    private readonly UiSystem _ui;
    private readonly UiRegistry _registry;
    private readonly List<(RectTransform Rt, Vector2 Anchored)> _saved = new();

    public UiLayoutPass(UiSystem ui, UiRegistry registry)
    {
        _ui = ui;
        _registry = registry;
    }

    public void Run()
    {
        foreach (var c in _registry.Canvases) FitCanvas(c);
        foreach (var g in _registry.Layouts)
            if (!g.IsDestroyed && g.SceneObject.ActiveInHierarchy) g.Apply();
        // By index: a part laying itself out may add elements (a list making its rows).
        var selves = _registry.LayoutSelves;
        for (int i = 0; i < selves.Count; i++)
            if (selves[i] is Component { IsDestroyed: false } c && c.SceneObject.ActiveInHierarchy) selves[i].LayoutSelf();
    }

    /// <summary>Puts a canvas at the screen's centre at the interface scale, keeping the anchored positions below it.</summary>
    public void FitCanvas(Canvas c)
    {
        if (c.IsDestroyed) return;
        var screen = _ui.Runtime.Screen;
        float s = screen.UiScale;
        var refSize = new Vector2(screen.Width / s, screen.Height / s);
        var t = c.Transform;
        var pos = new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0f);
        var parent = t.Parent;
        if (parent == null)
        {
            if (t.LocalPosition != pos) t.LocalPosition = pos;
        }
        else if (Vector3.DistanceSquared(t.Position, pos) > 1e-6f)
        {
            t.Position = pos;
        }
        var ps = parent?.LossyScale ?? Vector3.One;
        var scale = new Vector3(s / (ps.X == 0 ? 1 : ps.X), s / (ps.Y == 0 ? 1 : ps.Y), 1f);
        if (t.LocalScale != scale) t.LocalScale = scale;
        c.Scale = s;
        if (c.ReferenceSize == refSize) return;
        // The screen changed size: the canvas grows in reference units and everything below keeps its
        // anchored position, so anchored elements follow their edges.
        _saved.Clear();
        RectTransform.CollectBelow(c.SceneObject, _saved);
        c.ReferenceSize = refSize;
        foreach (var (rt, ap) in _saved) rt.AnchoredPosition = ap;
        _saved.Clear();
    }
}
