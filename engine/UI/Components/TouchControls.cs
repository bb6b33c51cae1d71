using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// The on-screen touch controls' root: its children are shown while touch mode is on
/// (<see cref="InputSystem.TouchMode"/>) and hidden otherwise. Put it inside the HUD so that it hides
/// with the HUD's controls.
/// </summary>
public sealed class TouchControlsPanel : Behaviour
{
    /// <summary>The buttons the builder lays out by default: touch names with their captions.</summary>
    public static readonly IReadOnlyList<(string Name, string Caption)> DefaultButtons = new (string, string)[]
    {
        ("RT", "Fire"), ("Jump", "Jump"), ("LT", "Aim"), ("Roll", "Roll"), ("LB", "Reload"),
        ("RB", "Scope"), ("Crouch", "Crouch"), ("TR", "Throw"), ("RightStickClick", "Side"), ("Sprint", "Run"),
        ("Block", "Block"), ("Strafe", "Strafe"),
    };

    private bool? _shown;

    protected override void OnCreate() => Apply();

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        bool show = Input.TouchMode;
        if (_shown == show) return;
        _shown = show;
        foreach (var c in Transform.Children) c.SceneObject.SetActive(show);
    }
}

/// <summary>A named on-screen button: held while the pointer holds it down.</summary>
public sealed class TouchButton : Selectable
{
    /// <summary>The touch name that input mapping entries read.</summary>
    public string controlName = "";

    protected override void OnCreate() => Input.Touch.Register(controlName);

    protected internal override void PointerDown(Vector2 screen, RectTransform? rect) => Input.Touch.SetButton(controlName, true);

    protected internal override void PointerUp(Vector2 screen, bool over) => Input.Touch.SetButton(controlName, false);

    protected override void OnSwitchedOff()
    {
        if (IsAttached && SceneObject.Runtime != null) Input.Touch.SetButton(controlName, false);
    }
}

/// <summary>The movement stick: dragging away from its centre sets the touch stick, up to its radius.</summary>
public sealed class TouchStick : Selectable
{
    /// <summary>The knob that follows the finger.</summary>
    public RectTransform? knob;

    private void Set(Vector2 screen, RectTransform? rect)
    {
        if (rect == null) return;
        var b = rect.ScreenBounds;
        float radius = MathF.Max(1f, b.Width * 0.5f);
        var v = (screen - b.Center) / radius;
        Input.Touch.SetStick(v);
        if (knob != null) knob.AnchoredPosition = Input.Touch.Stick * (rect.Size.X * 0.5f);
    }

    protected internal override void PointerDown(Vector2 screen, RectTransform? rect) => Set(screen, rect);

    protected internal override void PointerDrag(Vector2 screen, RectTransform? rect) => Set(screen, rect);

    protected internal override void PointerUp(Vector2 screen, bool over) => Release();

    protected override void OnSwitchedOff()
    {
        if (IsAttached && SceneObject.Runtime != null) Release();
    }

    private void Release()
    {
        Input.Touch.SetStick(Vector2.Zero);
        if (knob != null) knob.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>An empty area where dragging turns the camera (the touch "Mouse X" and "Mouse Y").</summary>
public sealed class TouchLookArea : Selectable
{
    private Vector2 _last;

    public TouchLookArea() => Navigable = false;

    protected internal override void PointerDown(Vector2 screen, RectTransform? rect) => _last = screen;

    protected internal override void PointerDrag(Vector2 screen, RectTransform? rect)
    {
        Input.Touch.AddLook(screen - _last);
        _last = screen;
    }
}

public sealed partial class UiBuilder
{
    /// <summary>The on-screen touch controls (a movement stick, a look area and the named buttons), shown while touch mode is on.</summary>
    public TouchControlsPanel TouchControls(Transform parent, IReadOnlyList<(string Name, string Caption)>? buttons = null)
    {
        var root = Node(parent, "TouchControls", Vector2.Zero, Anchor.Stretch);
        var panel = root.AddComponent<TouchControlsPanel>();
        var look = Node(root.Transform, "LookArea", new Vector2(-Screen.ReferenceWidth * 0.5f, 0), Anchor.Stretch);
        Place(look.GetComponent<RectTransform>()!, Anchor.Right, Vector2.Zero, new Vector2(Screen.ReferenceWidth * 0.55f, Screen.ReferenceHeight));
        var lookImg = look.AddComponent<Image>();
        lookImg.Color = Color.Clear;
        look.AddComponent<TouchLookArea>();

        var stickBase = Node(root.Transform, "Stick", new Vector2(200, 200), Anchor.BottomLeft, new Vector2(60, 50));
        var baseImg = stickBase.AddComponent<Image>();
        baseImg.Color = Theme.Inset with { A = 0.45f };
        baseImg.OutlineColor = Theme.Gold with { A = 0.6f };
        baseImg.OutlineWidth = 2f;
        baseImg.CornerRadius = 100f;
        var knob = Node(stickBase.Transform, "Knob", new Vector2(86, 86)).AddComponent<Image>();
        knob.Color = Theme.GoldLight with { A = 0.8f };
        knob.CornerRadius = 43f;
        knob.RaycastTarget = false;
        var stick = stickBase.AddComponent<TouchStick>();
        stick.knob = knob.SceneObject.GetComponent<RectTransform>();
        stick.TargetGraphic = baseImg;
        stick.Colors = Theme.ControlTints;
        stick.Navigable = false;

        var list = buttons ?? TouchControlsPanel.DefaultButtons;
        // Buttons in a fan around the bottom right corner: the first is the big one in the corner.
        var slots = new (Vector2 Pos, float Size)[]
        {
            (new(-50, 60), 120), (new(-200, 50), 92), (new(-60, 210), 92), (new(-310, 40), 78), (new(-185, 170), 78),
            (new(-70, 335), 78), (new(-420, 40), 70), (new(-300, 145), 70), (new(-190, 290), 70), (new(-80, 440), 70),
            (new(-410, 140), 64), (new(-300, 250), 64),
        };
        for (int i = 0; i < list.Count && i < slots.Length; i++)
        {
            var (n, caption) = list[i];
            var (pos, size) = slots[i];
            var o = Node(root.Transform, "Touch " + n, new Vector2(size, size), Anchor.BottomRight, pos);
            var img = o.AddComponent<Image>();
            img.Color = Theme.SecondaryFill with { A = 0.7f };
            img.OutlineColor = Theme.Gold with { A = 0.8f };
            img.OutlineWidth = 2f;
            img.CornerRadius = size * 0.5f;
            var t = Label(o.Transform, "Label", caption, new Vector2(-10, -10), Anchor.Stretch, default, MathF.Min(22f, size * 0.24f), TextAlign.MiddleCenter, Theme.Text);
            t.Bold = true;
            t.Wrap = false;
            t.ShrinkToFit = true;
            var tb = o.AddComponent<TouchButton>();
            tb.controlName = n;
            tb.TargetGraphic = img;
            tb.Colors = Theme.ControlTints;
            tb.Navigable = false;
        }
        return panel;
    }
}
