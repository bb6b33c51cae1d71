namespace Keepfall.Engine;

/// <summary>
/// What the interface knows of the running scenes: the canvases, controls, layout groups, pointer
/// requests, canvas groups and self-laying-out components that have joined, the switched-on canvases
/// in order (top first), and which controls their canvas groups hold back. The other jobs of the
/// frame read it; only the interface system changes it.
/// </summary>
internal sealed class UiRegistry
{
    public readonly List<Canvas> Canvases = new();
    public readonly List<Selectable> Selectables = new();
    public readonly List<LayoutGroup> Layouts = new();
    public readonly List<IUiLayoutSelf> LayoutSelves = new();
    public readonly List<PointerRequest> PointerRequests = new();
    public readonly List<CanvasGroup> Groups = new();

    /// <summary>The switched-on canvases, top first: a higher sort order, then the later canvas.</summary>
    public readonly List<Canvas> Ordered = new();

    public void Join(Component c)
    {
        switch (c)
        {
            case Canvas canvas: Canvases.Add(canvas); break;
            case Selectable s:
                Selectables.Add(s);
                s.CurrentTint = s.Colors.Normal;
                break;
            case LayoutGroup g: Layouts.Add(g); break;
            case PointerRequest p: PointerRequests.Add(p); break;
            case CanvasGroup g: Groups.Add(g); break;
        }
        if (c is IUiLayoutSelf self) LayoutSelves.Add(self);
    }

    public void Leave(Component c)
    {
        switch (c)
        {
            case Canvas canvas: Canvases.Remove(canvas); break;
            case Selectable s: Selectables.Remove(s); break;
            case LayoutGroup g: Layouts.Remove(g); break;
            case PointerRequest p: PointerRequests.Remove(p); break;
            case CanvasGroup g: Groups.Remove(g); break;
        }
        if (c is IUiLayoutSelf self) LayoutSelves.Remove(self);
    }

    public void OrderCanvases()
    {
        Ordered.Clear();
        // Top first; a stable insertion keeps it cheap.
        for (int i = Canvases.Count - 1; i >= 0; i--)
        {
            var c = Canvases[i];
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            int at = Ordered.Count;
            while (at > 0 && Ordered[at - 1].SortOrder < c.SortOrder) at--;
            Ordered.Insert(at, c);
        }
    }

    /// <summary>Whether a switched-on canvas blocks input (a full-screen advertisement).</summary>
    public bool AnyBlocking()
    {
        foreach (var c in Ordered)
            if (c.BlocksInput) return true;
        return false;
    }

    /// <summary>Whether a switched-on object carries a pointer request.</summary>
    public bool AnyPointerRequest()
    {
        foreach (var p in PointerRequests)
            if (!p.IsDestroyed && p.SceneObject.ActiveInHierarchy) return true;
        return false;
    }

    /// <summary>Marks every control that a canvas group above it holds back as not pressable through its groups.</summary>
    public void RefreshGroupStates()
    {
        // Most of the time no group anywhere holds its controls back: then none is held back, and no
        // control needs to look at the objects above it.
        bool anyHeldBack = false;
        foreach (var g in Groups)
            if (!g.Interactable) { anyHeldBack = true; break; }
        if (!anyHeldBack)
        {
            foreach (var s in Selectables)
                if (!s.IsDestroyed && s.IsAttached) s.GroupInteractable = true;
            return;
        }
        foreach (var s in Selectables)
        {
            if (s.IsDestroyed || !s.IsAttached) continue;
            bool ok = true;
            for (var t = s.Transform; t != null && ok; t = t.Parent)
                if (t.SceneObject.GetComponent<CanvasGroup>() is { Interactable: false }) ok = false;
            s.GroupInteractable = ok;
        }
    }

    /// <summary>Whether a control can be pressed now: pressable itself and through its canvas groups.</summary>
    public static bool CanPress(Selectable? s) => s != null && s.IsPressable && s.GroupInteractable;

    /// <summary>The canvas a scene object is drawn on (the nearest above it, itself included).</summary>
    public static Canvas? CanvasOf(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }
}
