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
