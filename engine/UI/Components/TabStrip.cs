using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// Tabs: a row of tab buttons over their pages, one page shown at a time. The strip is one stop of the
/// keyboard and pad focus: while it has it, left and right pick the tab before or after (at either
/// end the focus moves on); a click picks a tab. Picking a tab shows its page and hides the others,
/// and a focus that was inside the page going away comes to the strip, so it is never lost.
/// </summary>
public sealed class TabStrip : Selectable
{
    private readonly List<Button> _tabs = new();
    private readonly List<SceneObject?> _pages = new();

    /// <summary>The tab shown, 0 for the first.</summary>
    public int Selected { get; private set; }

    /// <summary>The tab buttons, in order.</summary>
    public IReadOnlyList<Button> Tabs => _tabs;

    /// <summary>Each tab's page (null for a tab without one).</summary>
    public IReadOnlyList<SceneObject?> Pages => _pages;

    /// <summary>Raised with the tab picked, whenever the pick changes.</summary>
    public EventList<int> OnSelected { get; } = new();

    /// <summary>The picked tab's fill.</summary>
    public Color SelectedFill { get; set; } = Color.White;

    /// <summary>The picked tab's text.</summary>
    public Color SelectedText { get; set; } = Color.Black;

    /// <summary>The other tabs' fill.</summary>
    public Color NormalFill { get; set; } = Color.White;

    /// <summary>The other tabs' text.</summary>
    public Color NormalText { get; set; } = Color.White;

    /// <summary>Adds a tab and the page it shows (hidden unless it is the first).</summary>
    public void Add(Button tab, SceneObject? page)
    {
        int index = _tabs.Count;
        _tabs.Add(tab);
        _pages.Add(page);
        tab.Navigable = false;
        tab.OnClick.AddListener(() => Select(index));
        page?.SetActive(index == Selected);
        Restyle();
    }

    /// <summary>Shows tab <paramref name="index"/> (brought into range) and its page.</summary>
    public void Select(int index)
    {
        if (_tabs.Count == 0) return;
        index = Math.Clamp(index, 0, _tabs.Count - 1);
        if (index == Selected && (_pages[index]?.ActiveSelf ?? true)) return;
        var focused = IsAttached ? Runtime?.Ui.Focused : null;
        bool focusInPage = focused != null && _pages.Exists(p => p != null && p.ActiveSelf && focused.Transform.IsChildOf(p.Transform));
        Selected = index;
        for (int i = 0; i < _pages.Count; i++) _pages[i]?.SetActive(i == index);
        Restyle();
        if (focusInPage && IsPressable) Runtime!.Ui.SetFocus(this);
        OnSelected.Invoke(index, IsAttached ? SceneObject.Runtime?.Log : null);
    }

    /// <summary>Picks the tab before (-1) or after (+1), wrapping round; false when there is only one.</summary>
    public bool Cycle(int direction)
    {
        if (_tabs.Count < 2) return false;
        Select(((Selected + direction) % _tabs.Count + _tabs.Count) % _tabs.Count);
        return true;
    }

    private void Restyle()
    {
        for (int i = 0; i < _tabs.Count; i++)
        {
            bool on = i == Selected;
            if (_tabs[i].TargetGraphic is { } g) g.Color = on ? SelectedFill : NormalFill;
            if (_tabs[i].Transform.ChildCount > 0 && _tabs[i].Transform.GetChild(0).SceneObject.GetComponent<Text>() is { } t)
                t.Color = on ? SelectedText : NormalText;
        }
    }

    /// <summary>Left and right pick the tab before or after; at either end, and up and down, the focus moves on.</summary>
    protected internal override bool Navigate(UiNavDirection direction)
    {
        if (direction is not (UiNavDirection.Left or UiNavDirection.Right)) return false;
        int next = Selected + (direction == UiNavDirection.Left ? -1 : 1);
        if (next < 0 || next >= _tabs.Count) return false;
        Select(next);
        return true;
    }
}

public sealed partial class UiBuilder
{
    /// <summary>
    /// A tab strip: a row of tab buttons named <c>{name}{label}</c> ("TabsAudio") over an inset
    /// band; add each tab's page with <see cref="TabStrip.Add"/> (or give them here, one per label).
    /// </summary>
    public TabStrip Tabs(Transform parent, string name, IReadOnlyList<string> labels, Vector2 size, Anchor anchor = Anchor.Center, Vector2 position = default,
        IReadOnlyList<SceneObject?>? pages = null, string? tabPrefix = null)
    {
        var band = Box(parent, name, Theme.PanelLook(PanelStyle.Inset) with { TakesPointer = false }, size, anchor, position);
        var strip = band.SceneObject.AddComponent<TabStrip>();
        strip.TargetGraphic = band;
        strip.Colors = Theme.ControlTints;
        var (look, _) = Theme.ButtonLook(ButtonStyle.Secondary, size);
        strip.SelectedFill = Theme.Gold;
        strip.SelectedText = Theme.TextOnGold;
        strip.NormalFill = look.Color;
        strip.NormalText = Theme.Text;
        const float pad = 6f, gap = 6f;
        float w = (size.X - 2 * pad - gap * (labels.Count - 1)) / Math.Max(1, labels.Count);
        for (int i = 0; i < labels.Count; i++)
        {
            var tab = Button(band.Transform, (tabPrefix ?? name) + labels[i].Replace(" ", ""), labels[i], new Vector2(w, size.Y - 2 * pad), Anchor.Left,
                new Vector2(pad + i * (w + gap), 0), style: ButtonStyle.Secondary);
            strip.Add(tab, pages != null && i < pages.Count ? pages[i] : null);
        }
        return strip;
    }
}
