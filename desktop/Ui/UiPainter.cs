using System.Numerics;
using System.Runtime.InteropServices;
using Keepfall.Engine;
using Raylib_cs;
using EColor = Keepfall.Engine.Color;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Keepfall.Desktop.Ui;

/// <summary>
/// Paints the interface's draw list (<see cref="UiSystem.DrawList"/>) with raylib: call
/// <see cref="Attach"/> once after the window opened (it loads the fonts and gives the interface the
/// real text measurer), then <see cref="Paint"/> every frame after the 3D pass, inside
/// BeginDrawing/EndDrawing, in screen space. Textures made by code are uploaded on first use and
/// again when their <see cref="Engine.Texture.Version"/> changes. Window thread only.
/// </summary>
public sealed class UiPainter : IDisposable
{
    private readonly Dictionary<Engine.Texture, (RTexture Tex, int Version)> _textures = new();
    private readonly HashSet<string> _reported = new();
    private bool _handCursor;
    private ScreenRect? _clip;
    private int _screenH;

    public UiFonts Fonts { get; } = new();

    /// <summary>The pictures that cameras draw (a scope view shown in an image), given by the desktop's renderer.</summary>
    public Func<Engine.Texture, RTexture>? RenderTargets { get; set; }

    /// <summary>Loads the fonts and hands the interface a measurer that matches them.</summary>
    public void Attach(Runtime runtime)
    {
        Fonts.Load(runtime.Log);
        runtime.Ui.Measurer = Fonts;
    }

    /// <summary>Draws this frame's interface over whatever is on screen, and shows a pointing hand over a control that can be pressed.</summary>
    public void Paint(Runtime runtime)
    {
        bool hand = runtime.Ui.Hovered != null && !runtime.Platform.CursorLocked;
        if (hand != _handCursor)
        {
            _handCursor = hand;
            Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
        }
        Paint(runtime, 1f, Raylib.GetScreenHeight());
    }

    /// <summary>
    /// Draws the interface into a target <paramref name="scale"/> times the window's size (a
    /// supersampled capture): every position, size, radius and font size is scaled, so text is baked
    /// from a larger atlas and stays sharp, and clip rectangles fit the target.
    /// <paramref name="targetHeight"/> is the target's height in pixels.
    /// </summary>
    public void Paint(Runtime runtime, float scale, int targetHeight)
    {
        _screenH = targetHeight;
        _clip = null;
        var items = runtime.Ui.DrawList.Items;
        for (int i = 0; i < items.Length; i++)
        {
            var cmd = scale == 1f ? items[i] : Scaled(items[i], scale);
            try
            {
                SetClip(cmd.Clip);
                switch (cmd.Kind)
                {
                    case UiDrawKind.Rect: DrawRect(cmd); break;
                    case UiDrawKind.Image when cmd.Sprite != null: DrawImage(cmd); break;
                    case UiDrawKind.Text when !string.IsNullOrEmpty(cmd.Text): DrawText(cmd); break;
                    case UiDrawKind.FocusRing: DrawFocusRing(cmd); break;
                }
            }
            catch (Exception e)
            {
                // One element that cannot be drawn is left out; the rest of the interface still shows.
                var what = cmd.Source?.Name ?? cmd.Kind.ToString();
                if (_reported.Add(what)) runtime.Log.Warn($"interface element '{what}' could not be drawn: {e.GetType().Name}: {e.Message}");
            }
        }
        SetClip(null);
    }

    // ---- helpers -------------------------------------------------------------------------------

    private static UiDrawCommand Scaled(in UiDrawCommand c, float k)
    {
        var d = c;
        d.Center *= k;
        d.Size *= k;
        d.Origin *= k;
        d.Scale *= k;
        d.CornerRadius *= k;
        d.OutlineWidth *= k;
        d.ShadowSize *= k;
        d.ShadowOffset *= k;
        d.FontSize *= k;
        if (c.Clip is { } r) d.Clip = new ScreenRect(r.X * k, r.Y * k, r.Width * k, r.Height * k);
        return d;
    }

    private static RColor C(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    /// <summary>Screen y grows down in raylib; ours grows up.</summary>
    private float Y(float yUp) => _screenH - yUp;

    private void SetClip(ScreenRect? clip)
    {
        if (clip == _clip) return;
        if (_clip != null) Raylib.EndScissorMode();
        _clip = clip;
        if (clip is { } c)
            Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(Y(c.YMax)), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }

    /// <summary>The command's rectangle in raylib's screen space (top left, y down), unrotated.</summary>
    private Rectangle Box(in UiDrawCommand c, Vector2 grow = default, Vector2 shift = default) =>
        new(c.Center.X - c.Size.X / 2 - grow.X + shift.X, Y(c.Center.Y + c.Size.Y / 2) - grow.Y - shift.Y, c.Size.X + 2 * grow.X, c.Size.Y + 2 * grow.Y);

    private static float Roundness(Rectangle r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2.5f), 4, 16);

    private static void RoundedOrPlain(Rectangle r, float radius, RColor color)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        if (radius >= 0.75f) Raylib.DrawRectangleRounded(r, Roundness(r, radius), Segments(radius), color);
        else Raylib.DrawRectangleRec(r, color);
    }

    // ---- rectangles ----------------------------------------------------------------------------

    private void DrawShadow(in UiDrawCommand c)
    {
        if (c.ShadowSize <= 0.5f || c.ShadowColor.A <= 0.002f) return;
        // Layers from the widest and faintest in, so the edge fades out softly and the middle reaches the shadow's alpha.
        const int layers = 7;
        float a = 1f - MathF.Pow(1f - Math.Clamp(c.ShadowColor.A, 0f, 0.99f), 1f / layers);
        var col = C(c.ShadowColor with { A = a });
        for (int i = layers; i >= 1; i--)
        {
            float grow = c.ShadowSize * i / layers - c.ShadowSize * 0.35f;
            var r = Box(c, new Vector2(grow, grow), c.ShadowOffset);
            RoundedOrPlain(r, MathF.Max(0, c.CornerRadius + grow), col);
        }
    }

    private void DrawRect(in UiDrawCommand c)
    {
        DrawShadow(c);
        var fill = C(c.Color);
        var r = Box(c);
        if (c.ImageKind == ImageKind.Filled)
        {
            DrawFilledRect(c, r, fill);
        }
        else if (MathF.Abs(c.Rotation) > 0.01f && c.CornerRadius < 0.75f)
        {
            var centre = new Vector2(c.Center.X, Y(c.Center.Y));
            Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, c.Size.X, c.Size.Y), c.Size / 2, -c.Rotation, fill);
        }
        else if (c.Color.A > 0.002f)
        {
            RoundedOrPlain(r, c.CornerRadius, fill);
            if (c.TopHighlight > 0) DrawGloss(c, r);
        }
        DrawOutline(c, r);
    }

    /// <summary>A soft light along the top: stacked translucent bands that fade downward.</summary>
    private static void DrawGloss(in UiDrawCommand c, Rectangle r)
    {
        float inset = c.OutlineWidth;
        float h = r.Height * Math.Clamp(c.TopHighlight, 0f, 1f) * 2f;
        int bands = Math.Clamp((int)(h / 3f), 3, 10);
        int alpha = Math.Max(1, (int)MathF.Round(36f / bands * Math.Clamp(c.Color.A, 0f, 1f)));
        for (int i = 0; i < bands; i++)
        {
            float bh = MathF.Max(2f, h * (i + 1) / bands);
            var band = new Rectangle(r.X + inset, r.Y + inset, r.Width - 2 * inset, bh);
            RoundedOrPlain(band, MathF.Max(0, MathF.Min(c.CornerRadius - inset, bh * 0.5f)), new RColor(255, 255, 255, alpha));
        }
    }

    private void DrawOutline(in UiDrawCommand c, Rectangle r)
    {
        if (c.OutlineWidth <= 0.05f || c.OutlineColor.A <= 0.002f) return;
        float w = c.OutlineWidth;
        // The outline sits just inside the rectangle's edge.
        var inner = new Rectangle(r.X + w * 0.5f, r.Y + w * 0.5f, r.Width - w, r.Height - w);
        var col = C(c.OutlineColor);
        if (c.CornerRadius >= 0.75f)
            Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, MathF.Max(0, c.CornerRadius - w * 0.5f)), Segments(c.CornerRadius), w, col);
        else
            Raylib.DrawRectangleLinesEx(r, w, col);
    }

    private void DrawFilledRect(in UiDrawCommand c, Rectangle r, RColor fill)
    {
        float t = Math.Clamp(c.FillAmount, 0f, 1f);
        if (t <= 0.0005f) return;
        switch (c.FillDirection)
        {
            case FillDirection.Horizontal:
            {
                float w = r.Width * t;
                var part = c.FillOrigin == 1 ? new Rectangle(r.X + r.Width - w, r.Y, w, r.Height) : new Rectangle(r.X, r.Y, w, r.Height);
                RoundedOrPlain(part, MathF.Min(c.CornerRadius, w * 0.5f), fill);
                if (c.TopHighlight > 0) RoundedOrPlain(new Rectangle(part.X, part.Y, part.Width, part.Height * c.TopHighlight), 0, new RColor(255, 255, 255, (int)(40 * c.Color.A)));
                break;
            }
            case FillDirection.Vertical:
            {
                float h = r.Height * t;
                var part = c.FillOrigin == 1 ? new Rectangle(r.X, r.Y, r.Width, h) : new Rectangle(r.X, r.Y + r.Height - h, r.Width, h);
                RoundedOrPlain(part, MathF.Min(c.CornerRadius, h * 0.5f), fill);
                break;
            }
            default:
            {
                var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                float radius = MathF.Min(r.Width, r.Height) / 2;
                Raylib.DrawCircleSector(centre, radius, -90f - c.Rotation, -90f - c.Rotation + 360f * t, Math.Max(8, (int)(64 * t)), fill);
                break;
            }
        }
    }

    private void DrawFocusRing(in UiDrawCommand c)
    {
        var r = Box(c);
        var glow = C(c.OutlineColor with { A = c.OutlineColor.A * 0.25f });
        var g = new Rectangle(r.X - 2, r.Y - 2, r.Width + 4, r.Height + 4);
        Raylib.DrawRectangleRoundedLinesEx(g, Roundness(g, c.CornerRadius + 2), Segments(c.CornerRadius), c.OutlineWidth + 3, glow);
        Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, c.CornerRadius), Segments(c.CornerRadius), c.OutlineWidth, C(c.OutlineColor));
    }

    // ---- images --------------------------------------------------------------------------------

    private RTexture TextureOf(Engine.Texture t)
    {
        // A camera's picture lives on the graphics card only; it has no pixels to upload.
        if (t.IsRenderTarget) return RenderTargets?.Invoke(t) ?? default;
        if (_textures.TryGetValue(t, out var have) && have.Version == t.Version) return have.Tex;
        if (have.Tex.Id != 0) Raylib.UnloadTexture(have.Tex);
        var handle = GCHandle.Alloc(t.Rgba, GCHandleType.Pinned);
        RTexture tex;
        try
        {
            unsafe
            {
                var img = new Raylib_cs.Image
                {
                    Data = (void*)handle.AddrOfPinnedObject(),
                    Width = t.Width,
                    Height = t.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                tex = Raylib.LoadTextureFromImage(img);
            }
        }
        finally
        {
            handle.Free();
        }
        if (t.Mipmaps) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, t.Filter == Engine.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : t.Mipmaps ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[t] = (tex, t.Version);
        return tex;
    }

    private void DrawImage(in UiDrawCommand c)
    {
        DrawShadow(c);
        var sprite = c.Sprite!;
        var tex = TextureOf(sprite.Texture);
        var tint = C(c.Color);
        var (sx, sy, sw, sh) = sprite.Region;
        var centre = new Vector2(c.Center.X, Y(c.Center.Y));
        if (c.ImageKind == ImageKind.Sliced && sprite.HasBorder)
        {
            DrawSliced(tex, sprite, c, tint);
            return;
        }
        if (c.ImageKind == ImageKind.Filled)
        {
            float t = Math.Clamp(c.FillAmount, 0f, 1f);
            if (t <= 0.0005f) return;
            if (c.FillDirection == FillDirection.Radial)
            {
                DrawRadial(tex, sprite, c, tint, t);
                return;
            }
            var dst = Box(c);
            Rectangle src;
            if (c.FillDirection == FillDirection.Horizontal)
            {
                float fw = sw * t;
                src = c.FillOrigin == 1 ? new Rectangle(sx + sw - fw, sy, fw, sh) : new Rectangle(sx, sy, fw, sh);
                dst = c.FillOrigin == 1 ? new Rectangle(dst.X + dst.Width * (1 - t), dst.Y, dst.Width * t, dst.Height) : new Rectangle(dst.X, dst.Y, dst.Width * t, dst.Height);
            }
            else
            {
                float fh = sh * t;
                src = c.FillOrigin == 1 ? new Rectangle(sx, sy, sw, fh) : new Rectangle(sx, sy + sh - fh, sw, fh);
                dst = c.FillOrigin == 1 ? new Rectangle(dst.X, dst.Y, dst.Width, dst.Height * t) : new Rectangle(dst.X, dst.Y + dst.Height * (1 - t), dst.Width, dst.Height * t);
            }
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, tint);
            return;
        }
        // A camera's picture is stored bottom row first: a negative source height turns it upright.
        float srcH = sprite.Texture.IsRenderTarget ? -sh : sh;
        Raylib.DrawTexturePro(tex, new Rectangle(sx, sy, sw, srcH), new Rectangle(centre.X, centre.Y, c.Size.X, c.Size.Y), c.Size / 2, -c.Rotation, tint);
    }

    /// <summary>Nine-slice with the borders scaled like the rest of the interface.</summary>
    private void DrawSliced(RTexture tex, Sprite sprite, in UiDrawCommand c, RColor tint)
    {
        var (sx, sy, sw, sh) = sprite.Region;
        var b = sprite.Border; // left, bottom, right, top in sprite pixels
        var r = Box(c);
        float s = c.Scale;
        float l = b.X * s, bo = b.Y * s, ri = b.Z * s, to = b.W * s;
        float fit = MathF.Min(1f, MathF.Min(r.Width / MathF.Max(1, l + ri), r.Height / MathF.Max(1, to + bo)));
        l *= fit; ri *= fit; to *= fit; bo *= fit;
        Span<float> xs = stackalloc float[] { r.X, r.X + l, r.X + r.Width - ri, r.X + r.Width };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + to, r.Y + r.Height - bo, r.Y + r.Height };
        Span<float> us = stackalloc float[] { sx, sx + b.X, sx + sw - b.Z, sx + sw };
        Span<float> vs = stackalloc float[] { sy, sy + b.W, sy + sh - b.Y, sy + sh };
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            var src = new Rectangle(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]);
            var dst = new Rectangle(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
            if (dst.Width <= 0 || dst.Height <= 0 || src.Width <= 0 || src.Height <= 0) continue;
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, tint);
        }
    }

    /// <summary>A clockwise sweep from the top (the fill origin turns the start by quarters), as triangles.</summary>
    private void DrawRadial(RTexture tex, Sprite sprite, in UiDrawCommand c, RColor tint, float t)
    {
        var (sx, sy, sw, sh) = sprite.Region;
        var r = Box(c);
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float start = -MathF.PI / 2 + c.FillOrigin * MathF.PI / 2;
        float sweep = MathF.PI * 2 * t;
        int steps = Math.Max(2, (int)MathF.Ceiling(t * 48));
        float tw = tex.Width, th = tex.Height;
        Vector2 Edge(float a)
        {
            // Where the ray from the centre at angle a leaves the rectangle.
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float k = MathF.Min(MathF.Abs(d.X) > 1e-5f ? r.Width / 2 / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-5f ? r.Height / 2 / MathF.Abs(d.Y) : float.MaxValue);
            return centre + d * k;
        }
        Vector2 Uv(Vector2 p) => new((sx + (p.X - r.X) / r.Width * sw) / tw, (sy + (p.Y - r.Y) / r.Height * sh) / th);
        // Begin first: a change of draw mode starts a batch with the default texture.
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var cuv = Uv(centre);
        for (int i = 0; i < steps; i++)
        {
            float a0 = start + sweep * i / steps, a1 = start + sweep * (i + 1) / steps;
            var p0 = Edge(a0);
            var p1 = Edge(a1);
            var u0 = Uv(p0);
            var u1 = Uv(p1);
            // Counter-clockwise in raylib's y-down space: centre, next, this.
            Rlgl.TexCoord2f(cuv.X, cuv.Y); Rlgl.Vertex2f(centre.X, centre.Y);
            Rlgl.TexCoord2f(u1.X, u1.Y); Rlgl.Vertex2f(p1.X, p1.Y);
            Rlgl.TexCoord2f(u0.X, u0.Y); Rlgl.Vertex2f(p0.X, p0.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- text ----------------------------------------------------------------------------------

    private void DrawText(in UiDrawCommand c)
    {
        var font = Fonts.For(c.FontSize, c.Bold);
        float spacing = Fonts.Spacing(c.FontSize);
        var pos = new Vector2(c.Origin.X, Y(c.Origin.Y));
        // Centre the glyph box (the font size) in the line box.
        var origin = new Vector2(0, -(c.Size.Y - c.FontSize) * 0.5f);
        float rot = -c.Rotation;
        if (c.TextShadow && c.ShadowColor.A > 0.002f)
        {
            var off = new Vector2(c.ShadowOffset.X, -c.ShadowOffset.Y);
            Raylib.DrawTextPro(font, c.Text!, pos + off, origin, rot, c.FontSize, spacing, C(c.ShadowColor));
        }
        Raylib.DrawTextPro(font, c.Text!, pos, origin, rot, c.FontSize, spacing, C(c.Color));
        if (c.Bold && !Fonts.HasTrueType)
            Raylib.DrawTextPro(font, c.Text!, pos + new Vector2(1, 0), origin, rot, c.FontSize, spacing, C(c.Color));
    }

    public void Dispose()
    {
        foreach (var (tex, _) in _textures.Values)
            if (tex.Id != 0) Raylib.UnloadTexture(tex);
        _textures.Clear();
        Fonts.Dispose();
    }
}
