using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// The interface's part of the frame. Right after input is sampled it keeps every canvas sized to the
/// screen, lays out layout groups, routes the pointer (the top-most canvas by sort order first, then
/// the last-drawn graphic under the pointer; a raycast-target graphic hides what lies behind it),
/// presses buttons, drags sliders, flips toggles and moves the keyboard and gamepad focus. A press
/// that lands on the interface never reaches the game; a canvas with <see cref="Canvas.BlocksInput"/>
/// takes every pointer, key and pad input from the game and from the canvases below it. Just before
/// drawing it eases the controls' state tints and builds the <see cref="DrawList"/> the desktop paints.
/// </summary>
public sealed class UiSystem : RuntimeSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<LayoutGroup> _layouts = new();
    private readonly List<PointerRequest> _pointerRequests = new();
    private readonly List<CanvasGroup> _groups = new();
    private readonly List<Canvas> _ordered = new();
    private readonly List<Selectable> _candidates = new();
    private readonly Dictionary<UiGraphic, Selectable> _tintOf = new();
    private readonly bool[] _captured = new bool[3];
    private Selectable? _pressed;
    private Selectable? _flash;
    private double _flashUntil;
    private int _navDirHeld = -1;
    private double _navRepeatAt;

    /// <summary>Runs before the other systems at each point of the frame.</summary>
    public override int Order => -100;

    /// <summary>Measures text; the desktop replaces the headless approximation with its font.</summary>
    public ITextMeasurer Measurer { get; set; } = ApproxTextMeasurer.Instance;

    /// <summary>
    /// This frame's drawing. It is built when first asked for after the frame's layout (the desktop
    /// asks when it paints), so a run without a window never spends time on it.
    /// </summary>
    public UiDrawList DrawList
    {
        get
        {
            if (_drawListStale)
            {
                _drawListStale = false;
                BuildDrawList();
            }
            return _drawList;
        }
    }

    private readonly UiDrawList _drawList = new();
    private bool _drawListStale;

    /// <summary>The colour of the ring around the focused control.</summary>
    public Color FocusColor { get; set; } = UiTheme.Default.Focus;

    /// <summary>The control that has the keyboard and gamepad focus.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>The control under the pointer.</summary>
    public Selectable? Hovered { get; private set; }

    /// <summary>The pointer is over a raycast-target graphic of an interface this frame.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>A canvas that blocks input (a full-screen advertisement) is up.</summary>
    public bool InputBlocked { get; private set; }

    /// <summary>
    /// Whether the interface needs a free cursor now: a blocking canvas is up, a switched-on object
    /// carries a <see cref="PointerRequest"/> (dialogs, menus), or a press on the interface is under way.
    /// The game's cursor rule locks the cursor only while this is false.
    /// </summary>
    public bool WantsPointer
    {
        get
        {
            if (InputBlocked || _pressed != null) return true;
            foreach (var p in _pointerRequests)
                if (!p.IsDestroyed && p.SceneObject.ActiveInHierarchy) return true;
            return false;
        }
    }

    /// <summary>
    /// Raised when the player presses a control (a click on release, a toggle flipped, Enter on the
    /// focus): the place for one click sound for the whole interface.
    /// </summary>
    public event Action<Selectable>? Pressed;

    /// <summary>Canvases of the running scenes, switched on or not.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    // ---- bookkeeping ---------------------------------------------------------------------------

    public override void ComponentJoined(Component c)
    {
        switch (c)
        {
            case Canvas canvas:
                _canvases.Add(canvas);
                FitCanvas(canvas);
                break;
            case Selectable s:
                _selectables.Add(s);
                s.CurrentTint = s.Colors.Normal;
                break;
            case LayoutGroup g:
                _layouts.Add(g);
                break;
            case PointerRequest p:
                _pointerRequests.Add(p);
                break;
            case CanvasGroup g:
                _groups.Add(g);
                break;
        }
    }

    public override void ComponentLeft(Component c)
    {
        switch (c)
        {
            case Canvas canvas: _canvases.Remove(canvas); break;
            case Selectable s:
                _selectables.Remove(s);
                if (Focused == s) Focused = null;
                if (Hovered == s) Hovered = null;
                if (_pressed == s) _pressed = null;
                if (_flash == s) _flash = null;
                break;
            case LayoutGroup g: _layouts.Remove(g); break;
            case PointerRequest p: _pointerRequests.Remove(p); break;
            case CanvasGroup g: _groups.Remove(g); break;
        }
    }

    // ---- the frame -----------------------------------------------------------------------------

    public override void AfterInput()
    {
        Layout();
        OrderCanvases();
        var input = Runtime.Input;
        InputBlocked = false;
        foreach (var c in _ordered)
            if (c.BlocksInput) { InputBlocked = true; break; }
        if (InputBlocked) input.GameInputBlocked = true;
        UpdateGroupStates();
        RoutePointer(input);
        Navigate(input);
        if (_flash != null && Runtime.Time.RealSeconds >= _flashUntil)
        {
            if (_flash != _pressed) _flash.IsPressedDown = false;
            _flash = null;
        }
    }

    public override void BeforeDraw()
    {
        Layout();
        OrderCanvases();
        UpdateGroupStates();
        EaseTints(Runtime.Time.UnscaledDeltaTime);
        _drawListStale = true;
    }

    // ---- layout --------------------------------------------------------------------------------

    private void Layout()
    {
        foreach (var c in _canvases) FitCanvas(c);
        foreach (var g in _layouts)
            if (!g.IsDestroyed && g.SceneObject.ActiveInHierarchy) g.Apply();
        foreach (var s in _selectables)
            if (s is Slider { Handle: { } h } slider && !s.IsDestroyed)
            {
                float t = slider.NormalizedValue;
                h.AnchorMin = new Vector2(t, h.AnchorMin.Y);
                h.AnchorMax = new Vector2(t, h.AnchorMax.Y);
            }
    }

    /// <summary>Puts a canvas at the screen's centre at the interface scale, keeping the anchored positions below it.</summary>
    private void FitCanvas(Canvas c)
    {
        if (c.IsDestroyed) return;
        var screen = Runtime.Screen;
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
        var saved = new List<(RectTransform Rt, Vector2 Anchored)>();
        RectTransform.CollectBelow(c.SceneObject, saved);
        c.ReferenceSize = refSize;
        foreach (var (rt, ap) in saved) rt.AnchoredPosition = ap;
    }

    private void OrderCanvases()
    {
        _ordered.Clear();
        // Top first: a higher sort order, then the later canvas; a stable insertion keeps it cheap.
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            int at = _ordered.Count;
            while (at > 0 && _ordered[at - 1].SortOrder < c.SortOrder) at--;
            _ordered.Insert(at, c);
        }
    }

    private void UpdateGroupStates()
    {
        // Most of the time no group anywhere holds its controls back: then none is held back, and no
        // control needs to look at the objects above it.
        bool anyHeldBack = false;
        foreach (var g in _groups)
            if (!g.Interactable) { anyHeldBack = true; break; }
        if (!anyHeldBack)
        {
            foreach (var s in _selectables)
                if (!s.IsDestroyed && s.IsAttached) s.GroupInteractable = true;
            return;
        }
        foreach (var s in _selectables)
        {
            if (s.IsDestroyed || !s.IsAttached) continue;
            bool ok = true;
            for (var t = s.Transform; t != null && ok; t = t.Parent)
                if (t.SceneObject.GetComponent<CanvasGroup>() is { Interactable: false }) ok = false;
            s.GroupInteractable = ok;
        }
    }

    private static bool CanPress(Selectable? s) => s != null && s.IsPressable && s.GroupInteractable;

    // ---- pointer -------------------------------------------------------------------------------

    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    private void RoutePointer(InputSystem input)
    {
        var p = input.MousePosition;
        bool pointing = !Runtime.Platform.CursorLocked || InputBlocked;
        UiGraphic? hit = null;
        if (pointing)
        {
            foreach (var c in _ordered)
            {
                hit = HitTest(c, p);
                if (hit != null || c.BlocksInput) break;
            }
        }
        PointerOverUi = hit != null;
        var target = hit != null ? SelectableOf(hit) : null;

        bool hoverAllowed = input.LastDeviceFamily == DeviceFamily.KeyboardMouse && pointing;
        var hovered = hoverAllowed && CanPress(target) ? target : null;
        if (hovered != Hovered)
        {
            if (Hovered != null) Hovered.IsHovered = false;
            Hovered = hovered;
        }
        if (Hovered != null) Hovered.IsHovered = true;

        foreach (var b in Buttons)
        {
            int i = (int)b;
            bool down = input.GetMouseButtonDownRaw(b), held = input.GetMouseButtonRaw(b), up = input.GetMouseButtonUpRaw(b);
            if (down) _captured[i] = hit != null || InputBlocked;
            if ((_captured[i] && (down || held || up)) || InputBlocked) input.ConsumeMouseButton(b);
            if (up || (!held && !down)) _captured[i] = false;
        }

        var left = MouseButton.Left;
        if (input.GetMouseButtonDownRaw(left))
        {
            ReleasePressed(p, over: false);
            if (CanPress(target))
            {
                _pressed = target!;
                _pressed.IsPressedDown = true;
                _pressed.PointerDown(p, _pressed.SceneObject.GetComponent<RectTransform>());
            }
            if (Focused != null && Focused != target) SetFocus(null);
        }
        else if (_pressed != null && input.GetMouseButtonRaw(left))
        {
            if (!CanPress(_pressed))
            {
                ReleasePressed(p, over: false);
            }
            else
            {
                _pressed.IsPressedDown = _pressed is Slider || target == _pressed;
                _pressed.PointerDrag(p, _pressed.SceneObject.GetComponent<RectTransform>());
            }
        }
        else if (_pressed != null)
        {
            ReleasePressed(p, over: target == _pressed && CanPress(_pressed));
        }
    }

    private void ReleasePressed(Vector2 p, bool over)
    {
        var s = _pressed;
        if (s == null) return;
        _pressed = null;
        s.IsPressedDown = false;
        s.PointerUp(p, over);
        if (over && s is Button or Toggle) RaisePressed(s);
    }

    private void RaisePressed(Selectable s)
    {
        try { Pressed?.Invoke(s); }
        catch (Exception e) { Runtime.Log.Error($"an interface press listener threw {e.GetType().Name}: {e.Message}", e); }
    }

    /// <summary>The last-drawn raycast-target graphic under the point on a canvas, or null.</summary>
    public UiGraphic? HitTest(Canvas canvas, Vector2 screenPoint)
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

    private static Selectable? SelectableOf(UiGraphic g)
    {
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Selectable>() is { } s) return s;
            if (t.SceneObject.GetComponent<Canvas>() != null) return null;
        }
        return null;
    }

    // ---- focus ---------------------------------------------------------------------------------

    /// <summary>Gives the focus to a control (null clears it).</summary>
    public void SetFocus(Selectable? s)
    {
        if (Focused == s) return;
        if (Focused != null) Focused.IsFocused = false;
        Focused = s;
        if (s != null) s.IsFocused = true;
    }

    private const int NavNone = -1, NavUp = 0, NavDown = 1, NavLeft = 2, NavRight = 3, NavNext = 4, NavPrev = 5;

    private void Navigate(InputSystem input)
    {
        // In play (cursor locked) the keys belong to the game: no moving and no pressing, but a focus
        // given by code (a dialog opening this frame) stays for when the cursor is free.
        if (Runtime.Platform.CursorLocked && !InputBlocked) return;
        CollectCandidates();
        if (Focused != null && !_candidates.Contains(Focused)) SetFocus(null);
        if (_candidates.Count == 0) return;

        int dir = ReadNavigation(input, out var usedKey, out var usedPad);
        if (dir != NavNone)
        {
            bool used = false;
            if (Focused == null)
            {
                SetFocus(Hovered != null && _candidates.Contains(Hovered) ? Hovered : FirstInReadingOrder());
                used = true;
            }
            else if ((dir == NavLeft || dir == NavRight) && Focused.Adjust(dir == NavRight ? 1 : -1))
            {
                used = true;
            }
            else
            {
                var next = dir is NavNext or NavPrev ? Cycle(dir == NavNext ? 1 : -1) : InDirection(dir);
                if (next != null) SetFocus(next);
                used = true;
            }
            if (used)
            {
                if (usedKey != Key.None) input.ConsumeKey(usedKey);
                if (usedPad != GamepadButton.Count) input.ConsumePadButton(usedPad);
            }
        }

        if (Focused == null) return;
        Key submitKey = input.GetKeyDownRaw(Key.Enter) ? Key.Enter : input.GetKeyDownRaw(Key.Space) ? Key.Space : Key.None;
        bool padSubmit = input.GetPadButtonDownRaw(GamepadButton.South);
        if (submitKey == Key.None && !padSubmit) return;
        if (submitKey != Key.None) input.ConsumeKey(submitKey);
        if (padSubmit) input.ConsumePadButton(GamepadButton.South);
        var f = Focused;
        f.IsPressedDown = true;
        _flash = f;
        _flashUntil = Runtime.Time.RealSeconds + 0.1;
        f.Submit();
        if (f is Button or Toggle) RaisePressed(f);
    }

    /// <summary>
    /// The controls the focus may move among: those of every navigable canvas from the top down to
    /// (and with) the first blocking one; when one of those canvases has a dialog open (the last-drawn
    /// pointer request of the top-most canvas that has one), only the controls inside that dialog.
    /// </summary>
    private void CollectCandidates()
    {
        _candidates.Clear();
        SceneObject? modal = null;
        foreach (var c in _ordered)
        {
            if (c.KeyboardNavigation && modal == null) modal = LastModal(c.SceneObject);
            if (c.BlocksInput) break;
        }
        foreach (var c in _ordered)
        {
            if (c.KeyboardNavigation)
            {
                foreach (var s in _selectables)
                    if (s.Navigable && CanPress(s) && CanvasOf(s) == c && (modal == null || s.Transform.IsChildOf(modal.Transform)))
                        _candidates.Add(s);
            }
            if (c.BlocksInput) break;
        }
    }

    private static SceneObject? LastModal(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        SceneObject? found = o.GetComponent<PointerRequest>() != null ? o : null;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (LastModal(children[i].SceneObject) is { } m) found = m;
        return found;
    }

    private static Canvas? CanvasOf(Selectable s)
    {
        for (var t = s.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    private static readonly (Key K, GamepadButton P, int D)[] NavKeys =
    {
        (Key.Up, GamepadButton.DPadUp, NavUp), (Key.Down, GamepadButton.DPadDown, NavDown),
        (Key.Left, GamepadButton.DPadLeft, NavLeft), (Key.Right, GamepadButton.DPadRight, NavRight),
    };

    private int ReadNavigation(InputSystem input, out Key key, out GamepadButton pad)
    {
        key = Key.None;
        pad = GamepadButton.Count;
        if (input.GetKeyDownRaw(Key.Tab))
        {
            key = Key.Tab;
            return input.GetKeyRaw(Key.LeftShift) || input.GetKeyRaw(Key.RightShift) ? NavPrev : NavNext;
        }
        double now = Runtime.Time.RealSeconds;
        int held = NavNone;
        foreach (var (k, p, d) in NavKeys)
        {
            if (input.GetKeyDownRaw(k)) { key = k; _navDirHeld = d; _navRepeatAt = now + 0.45; return d; }
            if (input.GetPadButtonDownRaw(p)) { pad = p; _navDirHeld = d; _navRepeatAt = now + 0.45; return d; }
            if (input.GetKeyRaw(k) || input.GetPadButtonRaw(p)) held = d;
        }
        // The left stick: a push past half its travel moves once, then repeats while held.
        float sx = input.GetPadAxisRaw(GamepadAxis.LeftX), sy = input.GetPadAxisRaw(GamepadAxis.LeftY);
        int stick = MathF.Max(MathF.Abs(sx), MathF.Abs(sy)) < 0.5f ? NavNone
            : MathF.Abs(sx) > MathF.Abs(sy) ? (sx > 0 ? NavRight : NavLeft) : (sy > 0 ? NavUp : NavDown);
        if (held == NavNone) held = stick;
        if (held == NavNone) { _navDirHeld = NavNone; return NavNone; }
        if (held != _navDirHeld)
        {
            _navDirHeld = held;
            _navRepeatAt = now + 0.45;
            return held;
        }
        if (now >= _navRepeatAt)
        {
            _navRepeatAt = now + 0.12;
            return held;
        }
        return NavNone;
    }

    private static Vector2 CenterOf(Selectable s) =>
        s.SceneObject.GetComponent<RectTransform>()?.ScreenBounds.Center ?? new Vector2(s.Transform.Position.X, s.Transform.Position.Y);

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

    private Selectable? Cycle(int step)
    {
        var list = ReadingOrder();
        int i = Focused != null ? list.IndexOf(Focused) : -1;
        if (i < 0) return list[0];
        return list[(i + step + list.Count) % list.Count];
    }

    private Selectable? InDirection(int dir)
    {
        var from = CenterOf(Focused!);
        var d = dir switch
        {
            NavUp => new Vector2(0, 1),
            NavDown => new Vector2(0, -1),
            NavLeft => new Vector2(-1, 0),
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

    // ---- drawing -------------------------------------------------------------------------------

    private void EaseTints(float dt)
    {
        float k = 1f - MathF.Exp(-MathF.Max(dt, 0f) / 0.06f);
        _tintOf.Clear();
        foreach (var s in _selectables)
        {
            if (s.IsDestroyed) continue;
            s.CurrentTint = Color.Lerp(s.CurrentTint, s.StateColor, k);
            if (s.TargetGraphic != null) _tintOf[s.TargetGraphic] = s;
        }
    }

    private void BuildDrawList()
    {
        _drawList.Clear();
        for (int i = _ordered.Count - 1; i >= 0; i--)
            DrawWalk(_ordered[i].SceneObject, 1f, null, Vector2.Zero);
    }

    private void DrawWalk(SceneObject o, float alpha, ScreenRect? clip, Vector2 offset)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        if (o.GetComponent<CanvasGroup>() is { } group)
        {
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            if (alpha <= 0.001f) return;
        }
        var rt = o.GetComponent<RectTransform>();
        var sel = o.GetComponent<Selectable>();
        if (sel is { IsPressedDown: true, PressDepth: > 0 } && CanPress(sel))
            offset += new Vector2(0, -sel.PressDepth * CanvasScaleOf(o));
        // A control that cannot be pressed fades as a whole, its label included.
        if (sel != null && !sel.Interactable) alpha *= 0.6f;
        if (rt != null && o.GetComponent<RectMask>() != null)
        {
            var b = rt.ScreenBounds;
            clip = clip is { } c ? c.Intersect(b) : b;
        }
        if (rt != null)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case Image img when img.Enabled && !img.IsDestroyed:
                        EmitImage(img, rt, alpha, clip, offset);
                        break;
                    case Text txt when txt.Enabled && !txt.IsDestroyed:
                        EmitText(txt, rt, alpha, clip, offset);
                        break;
                }
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var co = children[i].SceneObject;
            if (co.GetComponent<Canvas>() == null) DrawWalk(co, alpha, clip, offset); // a nested canvas is drawn in its own turn
        }
        if (sel != null && sel == Focused && rt != null) EmitFocusRing(rt, alpha, clip, offset);
    }

    private static float CanvasScaleOf(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) return c.Scale;
        return 1f;
    }

    private Color TintFor(UiGraphic g, float alpha)
    {
        var c = g.Color;
        if (_tintOf.TryGetValue(g, out var s)) c *= s.CurrentTint;
        return c with { A = c.A * alpha };
    }

    private static (Vector2 Center, Vector2 Size, float Rotation, float Scale) Frame(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
        var right = c[3] - c[0];
        var up = c[1] - c[0];
        var size = new Vector2(right.Length(), up.Length());
        float rotation = MathF.Atan2(right.Y, right.X) * (180f / MathF.PI);
        var local = rt.Size;
        float scale = local.X > 0.001f ? size.X / local.X : local.Y > 0.001f ? size.Y / local.Y : 1f;
        return ((c[0] + c[2]) * 0.5f, size, rotation, scale);
    }

    private void EmitImage(Image img, RectTransform rt, float alpha, ScreenRect? clip, Vector2 offset)
    {
        var color = TintFor(img, alpha);
        if (color.A <= 0.001f && img.OutlineWidth <= 0) return;
        var (center, size, rotation, scale) = Frame(rt);
        if (img.PreserveAspect && img.Sprite is { } sp && sp.Region.W > 0 && sp.Region.H > 0 && size.X > 0 && size.Y > 0)
        {
            float aspect = (float)sp.Region.W / sp.Region.H;
            size = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        }
        ref var cmd = ref _drawList.Add();
        cmd.Kind = img.Sprite != null ? UiDrawKind.Image : UiDrawKind.Rect;
        cmd.Center = center + offset;
        cmd.Size = size;
        cmd.Rotation = rotation;
        cmd.Color = color;
        cmd.Scale = scale;
        cmd.CornerRadius = MathF.Min(img.CornerRadius * scale, MathF.Min(size.X, size.Y) * 0.5f);
        cmd.OutlineWidth = img.OutlineWidth * scale;
        cmd.OutlineColor = img.OutlineColor with { A = img.OutlineColor.A * alpha };
        cmd.TopHighlight = img.TopHighlight;
        cmd.ShadowSize = img.ShadowSize * scale;
        cmd.ShadowColor = img.ShadowColor with { A = img.ShadowColor.A * alpha };
        cmd.ShadowOffset = img.ShadowOffset * scale;
        cmd.Sprite = img.Sprite;
        cmd.ImageKind = img.Kind;
        cmd.FillDirection = img.FillDirection;
        cmd.FillAmount = Math.Clamp(img.FillAmount, 0f, 1f);
        cmd.FillOrigin = img.FillOrigin;
        cmd.Clip = clip;
        cmd.Source = img.SceneObject;
    }

    private void EmitText(Text txt, RectTransform rt, float alpha, ScreenRect? clip, Vector2 offset)
    {
        if (txt.Value.Length == 0) return;
        var color = TintFor(txt, alpha);
        if (color.A <= 0.001f) return;
        var box = rt.Size;
        var layout = LayoutOf(txt, box);
        var (_, _, rotation, scale) = Frame(rt);
        var (min, size) = rt.LocalRect;
        var m = rt.Transform.LocalToWorld;
        var lines = layout.Lines;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            if (line.Text.Length == 0) continue;
            var localTopLeft = new Vector3(min.X + line.OffsetX, min.Y + size.Y - line.OffsetY, 0f);
            var world = Vector3.Transform(localTopLeft, m);
            ref var cmd = ref _drawList.Add();
            cmd.Kind = UiDrawKind.Text;
            cmd.Text = line.Text;
            cmd.Origin = new Vector2(world.X, world.Y) + offset;
            cmd.Size = new Vector2(line.Width, layout.LineHeight) * scale;
            cmd.Center = cmd.Origin + new Vector2(cmd.Size.X * 0.5f, -cmd.Size.Y * 0.5f);
            cmd.Rotation = rotation;
            cmd.Scale = scale;
            cmd.FontSize = layout.FontSize * scale;
            cmd.Bold = txt.Bold;
            cmd.TextShadow = txt.Shadow;
            cmd.ShadowColor = txt.ShadowColor with { A = txt.ShadowColor.A * alpha };
            cmd.ShadowOffset = new Vector2(0, -MathF.Max(1f, layout.FontSize * 0.06f)) * scale;
            cmd.Color = color;
            cmd.Clip = clip;
            cmd.Source = txt.SceneObject;
        }
    }

    /// <summary>The text's layout in its rectangle, redone only when something that shapes it changed.</summary>
    public TextLayout LayoutOf(Text txt, Vector2 box)
    {
        var key = (txt.Value, txt.FontSize, box, txt.Bold, txt.Wrap, txt.Alignment, txt.LineSpacing, txt.ShrinkToFit, txt.MinFontSize, Measurer.Version);
        if (txt.Layout is { } cached && cached.Key == key) return cached;
        var layout = TextLayout.Build(txt, box, Measurer);
        layout.Key = key;
        txt.Layout = layout;
        return layout;
    }

    private void EmitFocusRing(RectTransform rt, float alpha, ScreenRect? clip, Vector2 offset)
    {
        var (center, size, rotation, scale) = Frame(rt);
        float pad = 4f * scale;
        ref var cmd = ref _drawList.Add();
        cmd.Kind = UiDrawKind.FocusRing;
        cmd.Center = center + offset;
        cmd.Size = size + new Vector2(pad * 2, pad * 2);
        cmd.Rotation = rotation;
        cmd.Scale = scale;
        cmd.CornerRadius = MathF.Min(14f * scale, MathF.Min(cmd.Size.X, cmd.Size.Y) * 0.5f);
        cmd.OutlineWidth = 3f * scale;
        cmd.OutlineColor = FocusColor with { A = FocusColor.A * alpha };
        cmd.Color = Color.Clear;
        cmd.Clip = clip;
        cmd.Source = rt.SceneObject;
    }
}
