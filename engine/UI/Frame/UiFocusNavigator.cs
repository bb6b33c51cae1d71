using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// The keyboard and gamepad focus. Once a frame, after the pointer: the controls the focus may move
/// among are those of every navigable canvas from the top down to (and with) the first blocking one;
/// while one of them has a dialog open (the last-drawn pointer request of the top-most canvas that
/// has one) only the controls inside it. Tab cycles in reading order; an arrow, the d-pad or the
/// stick is first offered to the focused control (<see cref="Selectable.Navigate"/>: a slider moves)
/// and otherwise moves the focus to the nearest control that way. Enter, Space or the pad's south
/// button press the focused control. Every key used is consumed, so the game never sees it. Nothing
/// moves or presses while the cursor is locked (play), nor while the focused control captures the
/// keys (<see cref="Selectable.CapturesKeys"/>: it takes them itself); Esc is left to the game.
/// </summary>
internal sealed class UiFocusNavigator
{
    private const double SubmitFlashSeconds = 0.1;

    private readonly UiSystem _ui;
    private readonly UiRegistry _registry;
    private readonly UiNavigationKeys _keys = new();
    private readonly List<Selectable> _candidates = new();
    private Selectable? _flash;
    private double _flashUntil;

    public UiFocusNavigator(UiSystem ui, UiRegistry registry)
    {
        _ui = ui;
        _registry = registry;
    }

    /// <summary>The control that has the keyboard and gamepad focus.</summary>
    public Selectable? Focused { get; private set; }

    public void SetFocus(Selectable? s)
    {
        if (Focused == s) return;
        if (Focused != null) Focused.IsFocused = false;
        Focused = s;
        if (s == null) return;
        s.IsFocused = true;
        RevealInContainers(s);
    }

    /// <summary>A control left the scenes: it loses the focus and its pressed look.</summary>
    public void Forget(Selectable s)
    {
        if (Focused == s) Focused = null;
        if (_flash == s) _flash = null;
    }

    public void Navigate(InputSystem input)
    {
        // In play (cursor locked) the keys belong to the game: no moving and no pressing, but a focus
        // given by code (a dialog opening this frame) stays for when the cursor is free.
        if (_ui.Runtime.Platform.CursorLocked && !_ui.InputBlocked) return;
        // A rebinding waiting for its key (the options' capture) owns the keys and the pad.
        if (input.TakenForBinding) return;
        CollectCandidates();
        if (Focused != null && !_candidates.Contains(Focused)) SetFocus(null);
        if (_candidates.Count == 0) return;
        if (Focused is { CapturesKeys: true } capturing)
        {
            capturing.TakeKeys(input);
            return;
        }

        var dir = _keys.Read(input, _ui.Runtime.Time.RealSeconds, out var usedKey, out var usedPad);
        if (dir is { } d)
        {
            if (Focused == null)
                SetFocus(_ui.Hovered != null && _candidates.Contains(_ui.Hovered) ? _ui.Hovered : FirstInReadingOrder());
            else if (d is UiNavDirection.Next or UiNavDirection.Previous)
                SetFocus(Cycle(d == UiNavDirection.Next ? 1 : -1));
            else if (!Focused.Navigate(d) && InDirection(d) is { } next)
                SetFocus(next);
            if (usedKey != Key.None) input.ConsumeKey(usedKey);
            if (usedPad != GamepadButton.Count) input.ConsumePadButton(usedPad);
        }

        if (Focused == null) return;
        // Alt+Enter is the window's (full screen), not a press of the focused control.
        bool alt = input.GetKeyRaw(Key.LeftAlt) || input.GetKeyRaw(Key.RightAlt);
        Key submitKey = input.GetKeyDownRaw(Key.Enter) && !alt ? Key.Enter : input.GetKeyDownRaw(Key.Space) ? Key.Space : Key.None;
        bool padSubmit = input.GetPadButtonDownRaw(GamepadButton.South);
        if (submitKey == Key.None && !padSubmit) return;
        if (submitKey != Key.None) input.ConsumeKey(submitKey);
        if (padSubmit) input.ConsumePadButton(GamepadButton.South);
        var f = Focused;
        // The pressed look shows for a moment, as a click would.
        f.IsPressedDown = true;
        _flash = f;
        _flashUntil = _ui.Runtime.Time.RealSeconds + SubmitFlashSeconds;
        f.Submit();
        if (f.AnnouncesPress) _ui.Announce(f);
    }

    /// <summary>Ends the pressed look of a control pressed by the keys, once its moment is over.</summary>
    public void EndSubmitFlash(Selectable? heldByPointer)
    {
        if (_flash == null || _ui.Runtime.Time.RealSeconds < _flashUntil) return;
        if (_flash != heldByPointer) _flash.IsPressedDown = false;
        _flash = null;
    }

    private void RevealInContainers(Selectable s)
    {
        for (var t = s.Transform.Parent; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.GetComponent<IUiFocusContainer>() is { } container) container.Reveal(s);
            if (o.GetComponent<Canvas>() != null) return;
        }
    }

    private void CollectCandidates()
    {
        _candidates.Clear();
        var ordered = _registry.Ordered;
        SceneObject? modal = null;
        foreach (var c in ordered)
        {
            if (c.KeyboardNavigation && modal == null) modal = LastModal(c.SceneObject);
            if (c.BlocksInput) break;
        }
        foreach (var c in ordered)
        {
            if (c.KeyboardNavigation)
            {
                foreach (var s in _registry.Selectables)
                    if (s.Navigable && UiRegistry.CanPress(s) && UiRegistry.CanvasOf(s.SceneObject) == c && (modal == null || s.Transform.IsChildOf(modal.Transform)))
                        _candidates.Add(s);
            }
            if (c.BlocksInput) break;
        }
    }

    /// <summary>The last switched-on object with a pointer request at or below <paramref name="o"/> (the dialog drawn on top).</summary>
    private static SceneObject? LastModal(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        SceneObject? found = o.GetComponent<PointerRequest>() != null ? o : null;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (LastModal(children[i].SceneObject) is { } m) found = m;
        return found;
    }

    private static Vector2 CenterOf(Selectable s) =>
        s.SceneObject.GetComponent<RectTransform>()?.ScreenBounds.Center ?? new Vector2(s.Transform.Position.X, s.Transform.Position.Y);

    /// <summary>The candidates in reading order: rows from the top (8 px bands), each from the left.</summary>
    private List<Selectable> ReadingOrder()
    {
        var list = new List<Selectable>(_candidates);
        list.Sort((a, b) =>
        {
            var ca = CenterOf(a);
            var cb = CenterOf(b);
            float rowA = MathF.Round(-ca.Y / 8f), rowB = MathF.Round(-cb.Y / 8f);
            return rowA != rowB ? rowA.CompareTo(rowB) : ca.X.CompareTo(cb.X);
        });
        return list;
    }

    private Selectable FirstInReadingOrder() => ReadingOrder()[0];

    private Selectable Cycle(int step)
    {
        var list = ReadingOrder();
        int i = Focused != null ? list.IndexOf(Focused) : -1;
        if (i < 0) return list[0];
        return list[(i + step + list.Count) % list.Count];
    }

    /// <summary>The nearest candidate that way from the focus: distance along the way, plus twice the distance across it.</summary>
    private Selectable? InDirection(UiNavDirection dir)
    {
        var from = CenterOf(Focused!);
        var d = dir switch
        {
            UiNavDirection.Up => new Vector2(0, 1),
            UiNavDirection.Down => new Vector2(0, -1),
            UiNavDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in _candidates)
        {
            if (s == Focused) continue;
            var v = CenterOf(s) - from;
            float along = Vector2.Dot(v, d);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * d.Y - v.Y * d.X);
            float score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }
}
