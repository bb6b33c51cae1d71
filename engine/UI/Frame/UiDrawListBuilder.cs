/*
 * Produces one frame's draw commands from the scene tree, in two steps that share the tint map.
 * EaseTints moves the controls' tints and rebuilds the map, so it has to run before Build for the
 * colours to be current. Build empties the list and walks the canvases, passing fade, clip and
 * press offset down by value, so that a change made for one object reaches its descendants but not
 * its siblings. The emit methods turn images, text lines and the focus ring into commands measured
 * in screen pixels.
 */
using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// Turns the interface into the frame's <see cref="UiDrawList"/>: canvases bottom first, each walked
/// in tree order (parents under their children, siblings in order), images as rectangles or sprites
/// and texts as one command per line, with the canvas groups' fades, the masks' clips, the controls'
/// state tints (eased in real time just before drawing), a pressed control sunk by its press depth,
/// a control that cannot be pressed faded as a whole, and a ring around the focused control.
/// </summary>
internal sealed class UiDrawListBuilder
{
    /// <summary>
    /// Time constant of the easing: after this long about 63% of the gap to the state's colour is
    /// closed, after three times as long about 95%.
    /// </summary>
    private const float TintSeconds = 0.06f;

    private readonly UiSystem _ui;
    private readonly UiRegistry _registry;
    /// <summary>
    /// Rebuilt by each EaseTints call and read by TintFor. When two controls target the same
    /// graphic, the later one in the registry sets its tint.
    /// </summary>
    private readonly Dictionary<UiGraphic, Selectable> _tintOf = new();
    /// <summary>
    /// Set by Build before the walk starts; the emit methods write into it and cannot run before
    /// that.
    /// </summary>
    private UiDrawList _list = null!;

    public UiDrawListBuilder(UiSystem ui, UiRegistry registry)
    {
        _ui = ui;
        _registry = registry;
    }

    /// <summary>Eases every control's tint toward the colour of its state, and notes which graphic each one tints.</summary>
    public void EaseTints(float dt)
    {
        // The exponential makes the easing independent of the frame rate: two steps of 10 ms end
        // where one of 20 ms does. At 1/60 s, k is about 0.24; a zero or negative dt gives 0 and
        // leaves the tints unchanged.
        float k = 1f - MathF.Exp(-MathF.Max(dt, 0f) / TintSeconds);
        _tintOf.Clear();
        foreach (var s in _registry.Selectables)
        {
            if (s.IsDestroyed) continue;
            s.CurrentTint = Color.Lerp(s.CurrentTint, s.StateColor, k);
            if (s.TargetGraphic != null) _tintOf[s.TargetGraphic] = s;
        }
    }

    public void Build(UiDrawList list)
    {
        _list = list;
        list.Clear();
        var ordered = _registry.Ordered;
        // The registry keeps the top canvas first, so this runs backwards: later commands cover
        // earlier ones.
        for (int i = ordered.Count - 1; i >= 0; i--)
            Walk(ordered[i].SceneObject, 1f, null, Vector2.Zero);
    }

    private void Walk(SceneObject o, float alpha, ScreenRect? clip, Vector2 offset)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        if (o.GetComponent<CanvasGroup>() is { } group)
        {
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            // Leaves out the whole subtree, since a child's alpha can only be multiplied further
            // down from here.
            if (alpha <= 0.001f) return;
        }
        var rt = o.GetComponent<RectTransform>();
        var sel = o.GetComponent<Selectable>();
        // The sink is added to the inherited offset, so labels and icons move with their control.
        // With a depth of 3 and a canvas scale of 2, everything below shifts down 6 screen pixels.
        if (sel is { IsPressedDown: true, PressDepth: > 0 } && UiRegistry.CanPress(sel))
            offset += new Vector2(0, -sel.PressDepth * (UiRegistry.CanvasOf(o)?.Scale ?? 1f));
        // A control that cannot be pressed fades as a whole, its label included.
        if (sel != null && !sel.Interactable) alpha *= 0.6f;
        if (rt != null && o.GetComponent<RectMask>() != null)
        {
            var b = rt.ScreenBounds;
            // Nested masks narrow the clip and never widen it. As this comes before the components
            // are drawn, the mask object's own graphics are clipped too.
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
        bool cull = clip != null && o.GetComponent<CullOutsideClip>() != null;
        for (int i = 0; i < children.Count; i++)
        {
            var co = children[i].SceneObject;
            if (co.GetComponent<Canvas>() != null) continue; // a nested canvas is drawn in its own turn
            // Skipping a child drops its descendants as well, even those reaching outside its
            // bounds into the clip.
            if (cull && co.GetComponent<RectTransform>() is { } crt && !Overlaps(crt.ScreenBounds, clip!.Value)) continue;
            Walk(co, alpha, clip, offset);
        }
        // Comes after the children so that the ring lies over the control's content; siblings
        // walked later can still cover it.
        if (sel != null && sel == _ui.Focused && rt != null) EmitFocusRing(rt, alpha, clip, offset);
    }

    /// <summary>
    /// Strict comparisons: rectangles that only share an edge do not overlap.
    /// </summary>
    private static bool Overlaps(ScreenRect a, ScreenRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private Color TintFor(UiGraphic g, float alpha)
    {
        var c = g.Color;
        if (_tintOf.TryGetValue(g, out var s)) c *= s.CurrentTint;
        return c with { A = c.A * alpha };
    }

    /// <summary>A rectangle's centre, size and rotation on screen, and its screen pixels per reference pixel.</summary>
    private static (Vector2 Center, Vector2 Size, float Rotation, float Scale) Frame(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
        // Corner 0 to corner 3 is the rectangle's horizontal edge and corner 0 to corner 1 its
        // vertical one, so the lengths stay right when it is rotated.
        var right = c[3] - c[0];
        var up = c[1] - c[0];
        var size = new Vector2(right.Length(), up.Length());
        float rotation = MathF.Atan2(right.Y, right.X) * (180f / MathF.PI);
        var local = rt.Size;
        // Width gives the scale (100 local units spanning 200 pixels is 2); height stands in when
        // the width is almost zero, and 1 when both are, which avoids dividing by zero.
        float scale = local.X > 0.001f ? size.X / local.X : local.Y > 0.001f ? size.Y / local.Y : 1f;
        return ((c[0] + c[2]) * 0.5f, size, rotation, scale);
    }

    private void EmitImage(Image img, RectTransform rt, float alpha, ScreenRect? clip, Vector2 offset)
    {
        var color = TintFor(img, alpha);
        // A transparent fill is still emitted when there is an outline to draw.
        if (color.A <= 0.001f && img.OutlineWidth <= 0) return;
        var (center, size, rotation, scale) = Frame(rt);
        if (img.PreserveAspect && img.Sprite is { } sp && sp.Region.W > 0 && sp.Region.H > 0 && size.X > 0 && size.Y > 0)
        {
            // Shrinks the longer side about the unchanged centre: a 64 by 32 region in a 100 by
            // 100 box becomes 100 by 50.
            float aspect = (float)sp.Region.W / sp.Region.H;
            size = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        }
        // Fill this in before the next Add, which may move the list to a larger array and leave
        // the reference pointing at the old one. Fields not set here keep their defaults, because
        // Clear wipes the used slots.
        ref var cmd = ref _list.Add();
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
        var layout = TextLayout.Of(txt, rt.Size, _ui.Measurer);
        var (_, _, rotation, scale) = Frame(rt);
        var (min, size) = rt.LocalRect;
        var m = rt.Transform.LocalToWorld;
        var lines = layout.Lines;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            if (line.Text.Length == 0) continue;
            // Line offsets count down from the top of the box while local y points up: with min.Y
            // -20, height 40 and OffsetY 5, the line's top is at 15.
            var localTopLeft = new Vector3(min.X + line.OffsetX, min.Y + size.Y - line.OffsetY, 0f);
            var world = Vector3.Transform(localTopLeft, m);
            ref var cmd = ref _list.Add();
            cmd.Kind = UiDrawKind.Text;
            cmd.Text = line.Text;
            // The press offset is already in screen pixels, so it is added after the transform.
            cmd.Origin = new Vector2(world.X, world.Y) + offset;
            cmd.Size = new Vector2(line.Width, layout.LineHeight) * scale;
            cmd.Center = cmd.Origin + new Vector2(cmd.Size.X * 0.5f, -cmd.Size.Y * 0.5f);
            cmd.Rotation = rotation;
            cmd.Scale = scale;
            cmd.FontSize = layout.FontSize * scale;
            cmd.Bold = txt.Bold;
            cmd.TextShadow = txt.Shadow;
            cmd.ShadowColor = txt.ShadowColor with { A = txt.ShadowColor.A * alpha };
            // The shadow drops by 6% of the font size but at least one unit before scaling: 1.2 at
            // size 20, 1 at size 12.
            cmd.ShadowOffset = new Vector2(0, -MathF.Max(1f, layout.FontSize * 0.06f)) * scale;
            cmd.Color = color;
            cmd.Clip = clip;
            cmd.Source = txt.SceneObject;
        }
    }

    private void EmitFocusRing(RectTransform rt, float alpha, ScreenRect? clip, Vector2 offset)
    {
        var (center, size, rotation, scale) = Frame(rt);
        float pad = 4f * scale;
        var ring = _ui.FocusColor;
        ref var cmd = ref _list.Add();
        cmd.Kind = UiDrawKind.FocusRing;
        cmd.Center = center + offset;
        cmd.Size = size + new Vector2(pad * 2, pad * 2);
        cmd.Rotation = rotation;
        cmd.Scale = scale;
        // The limit uses the padded size: a 100 by 20 control at scale 1 gets a 108 by 28 ring,
        // whose radius of 14 just fits.
        cmd.CornerRadius = MathF.Min(14f * scale, MathF.Min(cmd.Size.X, cmd.Size.Y) * 0.5f);
        cmd.OutlineWidth = 3f * scale;
        cmd.OutlineColor = ring with { A = ring.A * alpha };
        cmd.Color = Color.Clear;
        cmd.Clip = clip;
        cmd.Source = rt.SceneObject;
    }
}
