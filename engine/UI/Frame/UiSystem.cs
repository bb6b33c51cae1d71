using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// The interface's part of the frame, and what the game asks of the interface. It keeps the order of
/// the frame and hands each job to its own class:
/// <list type="bullet">
/// <item><see cref="UiRegistry"/>: the canvases and controls of the running scenes;</item>
/// <item><see cref="UiLayoutPass"/>: canvases fitted to the screen, layout groups, self-laying-out parts;</item>
/// <item><see cref="UiPointerRouter"/>: where a click goes (hover, press, drag, release, the wheel);</item>
/// <item><see cref="UiFocusNavigator"/>: the keyboard and gamepad focus, and Enter on it;</item>
/// <item><see cref="UiDrawListBuilder"/>: the <see cref="DrawList"/> the desktop paints.</item>
/// </list>
/// Right after input is sampled: layout, then the pointer, then the focus. Just before drawing: layout
/// again (behaviours may have moved things) and the tints eased; the draw list is built when first
/// asked for. A press that lands on the interface never reaches the game; a canvas with
/// <see cref="Canvas.BlocksInput"/> takes every pointer, key and pad input from the game and from the
/// canvases below it.
/// </summary>
public sealed class UiSystem : RuntimeSystem
{
    private readonly UiRegistry _registry = new();
    private readonly UiLayoutPass _layout;
    private readonly UiPointerRouter _pointer;
    private readonly UiFocusNavigator _focus;
    private readonly UiDrawListBuilder _draw;
    private readonly UiDrawList _drawList = new();
    private bool _drawListStale;

    /// <summary>The interface of a runtime, with its collaborators; the runtime makes it.</summary>
    public UiSystem()
    {
        _layout = new UiLayoutPass(this, _registry);
        _pointer = new UiPointerRouter(this, _registry);
        _focus = new UiFocusNavigator(this, _registry);
        _draw = new UiDrawListBuilder(this, _registry);
    }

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
                _draw.Build(_drawList);
            }
            return _drawList;
        }
    }

    /// <summary>The colour of the ring around the focused control.</summary>
    public Color FocusColor { get; set; } = UiTheme.Default.Focus;

    /// <summary>The control that has the keyboard and gamepad focus.</summary>
    public Selectable? Focused => _focus.Focused;

    /// <summary>The control under the pointer.</summary>
    public Selectable? Hovered => _pointer.Hovered;

    /// <summary>The pointer is over a raycast-target graphic of an interface this frame.</summary>
    public bool PointerOverUi => _pointer.OverUi;

    /// <summary>A canvas that blocks input (a full-screen advertisement) is up.</summary>
    public bool InputBlocked { get; private set; }

    /// <summary>
    /// Whether the interface needs a free cursor now: a blocking canvas is up, a switched-on object
    /// carries a <see cref="PointerRequest"/> (dialogs, menus), or a press on the interface is under way.
    /// The game's cursor rule locks the cursor only while this is false.
    /// </summary>
    public bool WantsPointer => InputBlocked || _pointer.Pressed != null || _registry.AnyPointerRequest();

    /// <summary>
    /// Raised when the player presses a control (a click on release, a toggle flipped, Enter on the
    /// focus): the place for one click sound for the whole interface.
    /// </summary>
    public event Action<Selectable>? Pressed;

    /// <summary>Canvases of the running scenes, switched on or not.</summary>
    public IReadOnlyList<Canvas> Canvases => _registry.Canvases;

    /// <summary>The controls (buttons, toggles, sliders, …) of the running scenes, switched on or not.</summary>
    public IReadOnlyList<Selectable> Controls => _registry.Selectables;

    /// <summary>Gives the focus to a control (null clears it).</summary>
    public void SetFocus(Selectable? s) => _focus.SetFocus(s);

    /// <summary>The last-drawn raycast-target graphic under the point on a canvas, or null.</summary>
    public UiGraphic? HitTest(Canvas canvas, Vector2 screenPoint) => UiPointerRouter.HitTest(canvas, screenPoint);

    /// <summary>
    /// The control a press of the pointer at that screen point would reach (top canvas first, none
    /// past a canvas that blocks input), pressable or not; null over no control. As of the last frame's
    /// canvases.
    /// </summary>
    public Selectable? ControlAt(Vector2 screenPoint) => _pointer.ControlAt(screenPoint);

    /// <summary>The text's layout in its rectangle, redone only when something that shapes it changed.</summary>
    public TextLayout LayoutOf(Text txt, Vector2 box) => TextLayout.Of(txt, box, Measurer);

    // ---- the frame -----------------------------------------------------------------------------

    /// <summary>Takes in an interface component that joined the running scenes (a canvas is fitted to the screen at once).</summary>
    public override void ComponentJoined(Component c)
    {
        _registry.Join(c);
        if (c is Canvas canvas) _layout.FitCanvas(canvas);
    }

    /// <summary>Forgets a component that left them; a control loses hover, press and focus.</summary>
    public override void ComponentLeft(Component c)
    {
        _registry.Leave(c);
        if (c is Selectable s)
        {
            _pointer.Forget(s);
            _focus.Forget(s);
        }
    }

    /// <summary>
    /// Right after input is sampled: layout, then where the pointer goes, then the keyboard and pad
    /// focus; a blocking canvas blocks the game's input for the frame.
    /// </summary>
    public override void AfterInput()
    {
        _layout.Run();
        _registry.OrderCanvases();
        var input = Runtime.Input;
        InputBlocked = _registry.AnyBlocking();
        if (InputBlocked) input.GameInputBlocked = true;
        _registry.RefreshGroupStates();
        _pointer.Route(input);
        _focus.Navigate(input);
        _focus.EndSubmitFlash(_pointer.Pressed);
    }

    /// <summary>
    /// Just before drawing: layout again (behaviours may have moved things), the state tints ease, and
    /// the draw list is marked for rebuilding on its next use.
    /// </summary>
    public override void BeforeDraw()
    {
        _layout.Run();
        _registry.OrderCanvases();
        _registry.RefreshGroupStates();
        _draw.EaseTints(Runtime.Time.UnscaledDeltaTime);
        _drawListStale = true;
    }

    /// <summary>Tells the listeners of <see cref="Pressed"/>; one that throws is logged and the frame goes on.</summary>
    internal void Announce(Selectable s)
    {
        try { Pressed?.Invoke(s); }
        catch (Exception e) { Runtime.Log.Error($"an interface press listener threw {e.GetType().Name}: {e.Message}", e); }
    }
}
