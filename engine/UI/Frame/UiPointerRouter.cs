using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// Where a click goes. Once a frame, right after input is sampled: the pointer is tested against the
/// switched-on canvases, top first (sort order, then the later canvas); on a canvas the last-drawn
/// raycast-target graphic under it wins, so panels and backdrops hide what lies behind them while
/// texts let the pointer through; a canvas that blocks input ends the search. The control above the
/// graphic that was hit is hovered, pressed on the left button's press, dragged while held and
/// clicked on the release over it. A press that lands on the interface is taken from the game for its
/// whole duration; a blocking canvas takes every press. The mouse wheel goes to the innermost
/// <see cref="IUiScrollTarget"/> above the graphic under the pointer. With the cursor locked (play)
/// the pointer points at nothing, unless a blocking canvas is up.
/// </summary>
internal sealed class UiPointerRouter
{
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    private readonly UiSystem _ui;
    private readonly UiRegistry _registry;
    private readonly bool[] _captured = new bool[3];

    public UiPointerRouter(UiSystem ui, UiRegistry registry)
    {
        _ui = ui;
        _registry = registry;
    }

    /// <summary>The control the left button went down on, while it is held.</summary>
    public Selectable? Pressed { get; private set; }

    /// <summary>The control under the pointer (only while the keyboard and mouse are in use).</summary>
    public Selectable? Hovered { get; private set; }

    /// <summary>The pointer is over a raycast-target graphic of an interface this frame.</summary>
    public bool OverUi { get; private set; }

    /// <summary>A control left the scenes: it is no longer hovered or pressed.</summary>
    public void Forget(Selectable s)
    {
        if (Hovered == s) Hovered = null;
        if (Pressed == s) Pressed = null;
    }

    public void Route(InputSystem input)
    {
        var p = input.MousePosition;
        bool blocked = _ui.InputBlocked;
        bool pointing = !_ui.Runtime.Platform.CursorLocked || blocked;
        var hit = pointing ? TopHit(p) : null;
        OverUi = hit != null;
        var target = hit != null ? SelectableOf(hit) : null;

        UpdateHover(input, pointing, target);
        CaptureButtons(input, taken: hit != null || blocked, blocked);
        PressAndRelease(input, p, target);
        if (hit != null && input.ScrollDeltaRaw != 0f) Scroll(hit, input.ScrollDeltaRaw);
    }

    private void UpdateHover(InputSystem input, bool pointing, Selectable? target)
    {
        bool hoverAllowed = input.LastDeviceFamily == DeviceFamily.KeyboardMouse && pointing;
        var hovered = hoverAllowed && UiRegistry.CanPress(target) ? target : null;
        if (hovered != Hovered)
        {
            if (Hovered != null) Hovered.IsHovered = false;
            Hovered = hovered;
        }
        if (Hovered != null) Hovered.IsHovered = true;
    }

    /// <summary>A press that went down on the interface stays away from the game until it is let go.</summary>
    private void CaptureButtons(InputSystem input, bool taken, bool blocked)
    {
        foreach (var b in Buttons)
        {
            int i = (int)b;
            bool down = input.GetMouseButtonDownRaw(b), held = input.GetMouseButtonRaw(b), up = input.GetMouseButtonUpRaw(b);
            if (down) _captured[i] = taken;
            if ((_captured[i] && (down || held || up)) || blocked) input.ConsumeMouseButton(b);
            if (up || (!held && !down)) _captured[i] = false;
        }
    }

    private void PressAndRelease(InputSystem input, Vector2 p, Selectable? target)
    {
        var left = MouseButton.Left;
        // A click that a rebinding takes for itself presses nothing.
        if (input.GetMouseButtonDownRaw(left) && !input.TakenForBinding)
        {
            Release(p, over: false);
            if (UiRegistry.CanPress(target))
            {
                Pressed = target!;
                Pressed.IsPressedDown = true;
                Pressed.PointerDown(p, Pressed.SceneObject.GetComponent<RectTransform>());
            }
            // A press anywhere else takes the focus away: the pointer is in charge again.
            if (_ui.Focused != null && _ui.Focused != target) _ui.SetFocus(null);
        }
        else if (Pressed != null && input.GetMouseButtonRaw(left))
        {
            if (!UiRegistry.CanPress(Pressed))
            {
                Release(p, over: false);
            }
            else
            {
                Pressed.IsPressedDown = Pressed.StaysPressedWhileDragged || target == Pressed;
                Pressed.PointerDrag(p, Pressed.SceneObject.GetComponent<RectTransform>());
            }
        }
        else if (Pressed != null)
        {
            Release(p, over: target == Pressed && UiRegistry.CanPress(Pressed));
        }
    }

    private void Release(Vector2 p, bool over)
    {
        var s = Pressed;
        if (s == null) return;
        Pressed = null;
        s.IsPressedDown = false;
        s.PointerUp(p, over);
        if (over && s.AnnouncesPress) _ui.Announce(s);
    }

    private static void Scroll(UiGraphic hit, float notches)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = comps.Count - 1; i >= 0; i--)
                if (comps[i] is IUiScrollTarget target && comps[i] is not Behaviour { IsActiveAndEnabled: false } && target.Scroll(notches)) return;
            if (t.SceneObject.GetComponent<Canvas>() != null) return;
        }
    }

    /// <summary>The graphic a pointer at the point reaches: the top canvas's first, down to the first canvas that blocks input.</summary>
    public UiGraphic? TopHit(Vector2 p)
    {
        foreach (var c in _registry.Ordered)
        {
            var hit = HitTest(c, p);
            if (hit != null || c.BlocksInput) return hit;
        }
        return null;
    }

    /// <summary>The control a press at the point would go to (pressable or not), or null.</summary>
    public Selectable? ControlAt(Vector2 p) => TopHit(p) is { } hit ? SelectableOf(hit) : null;

    /// <summary>The last-drawn raycast-target graphic under the point on a canvas, or null.</summary>
    public static UiGraphic? HitTest(Canvas canvas, Vector2 screenPoint)
    {
        UiGraphic? hit = null;
        HitWalk(canvas.SceneObject, screenPoint, null, ref hit);
        return hit;
    }

    private static void HitWalk(SceneObject o, Vector2 p, ScreenRect? clip, ref UiGraphic? hit)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        if (o.GetComponent<CanvasGroup>() is { BlocksRaycasts: false }) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt != null && o.GetComponent<RectMask>() != null)
        {
            var b = rt.ScreenBounds;
            clip = clip is { } c ? c.Intersect(b) : b;
        }
        if (rt != null && (clip == null || clip.Value.Contains(p)))
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is UiGraphic { RaycastTarget: true } g && g.Enabled && !g.IsDestroyed && rt.Contains(p))
                    hit = g;
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var co = children[i].SceneObject;
            if (co.GetComponent<Canvas>() == null) HitWalk(co, p, clip, ref hit); // a nested canvas takes its own turn
        }
    }

    /// <summary>The control a graphic belongs to: the nearest above it (itself included) on its canvas.</summary>
    private static Selectable? SelectableOf(UiGraphic g)
    {
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Selectable>() is { } s) return s;
            if (t.SceneObject.GetComponent<Canvas>() != null) return null;
        }
        return null;
    }
}
