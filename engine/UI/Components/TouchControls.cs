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

    /// <summary>Shows or hides the controls for the touch mode at creation.</summary>
    protected override void OnCreate() => Apply();

    /// <summary>Shows or hides the controls when the touch mode changes.</summary>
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

    /// <summary>Makes the button's touch name known (not held) from its creation on.</summary>
    protected override void OnCreate() => Input.Touch.Register(controlName);

    /// <summary>Holds the touch button down.</summary>
    protected internal override void PointerDown(Vector2 screen, RectTransform? rect) => Input.Touch.SetButton(controlName, true);

    /// <summary>Lets the touch button go, wherever the pointer is.</summary>
    protected internal override void PointerUp(Vector2 screen, bool over) => Input.Touch.SetButton(controlName, false);

    /// <summary>Lets the touch button go: a hidden button is never left held.</summary>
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

    /// <summary>Sets the stick from where the finger went down.</summary>
    protected internal override void PointerDown(Vector2 screen, RectTransform? rect) => Set(screen, rect);

    /// <summary>Follows the finger while it drags.</summary>
    protected internal override void PointerDrag(Vector2 screen, RectTransform? rect) => Set(screen, rect);

    /// <summary>Lets the stick go back to the middle.</summary>
    protected internal override void PointerUp(Vector2 screen, bool over) => Release();

    /// <summary>Lets the stick go back to the middle: a hidden stick is never left pushed.</summary>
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

    /// <summary>A look area, which the focus never lands on.</summary>
    public TouchLookArea() => Navigable = false;

    /// <summary>Notes where the drag starts.</summary>
    protected internal override void PointerDown(Vector2 screen, RectTransform? rect) => _last = screen;

    /// <summary>Adds the finger's movement since the last frame to the look drag.</summary>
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
        var look = Box(root.Transform, "LookArea", new BoxStyle { Color = Color.Clear },
            new Vector2(Screen.ReferenceWidth * 0.55f, Screen.ReferenceHeight), Anchor.Right).SceneObject;
        look.AddComponent<TouchLookArea>();

        var baseImg = Box(root.Transform, "Stick", new BoxStyle
        {
            Color = Theme.Inset with { A = 0.45f }, OutlineColor = Theme.Gold with { A = 0.6f }, Outline = 2f, Radius = 100f,
        }, new Vector2(200, 200), Anchor.BottomLeft, new Vector2(60, 50));
        var knob = Box(baseImg.Transform, "Knob", new BoxStyle { Color = Theme.GoldLight with { A = 0.8f }, Radius = 43f, TakesPointer = false }, new Vector2(86, 86));
        var stick = baseImg.SceneObject.AddComponent<TouchStick>();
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
            var img = Box(root.Transform, "Touch " + n, new BoxStyle
            {
                Color = Theme.SecondaryFill with { A = 0.7f }, OutlineColor = Theme.Gold with { A = 0.8f }, Outline = 2f, Radius = size * 0.5f,
            }, new Vector2(size, size), Anchor.BottomRight, pos);
            Label(img.Transform, "Label", caption, Theme.ButtonText with { Size = MathF.Min(22f, size * 0.24f), Color = Theme.Text }, new Vector2(-10, -10), Anchor.Stretch);
            var tb = img.SceneObject.AddComponent<TouchButton>();
            tb.controlName = n;
            tb.TargetGraphic = img;
            tb.Colors = Theme.ControlTints;
            tb.Navigable = false;
        }
        return panel;
    }
}
