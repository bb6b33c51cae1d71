using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>One crosshair layout: its id (a weapon's scope id picks it), its valid and invalid looks and size, and its scope overlay.</summary>
public sealed class AimLayout
{
    public int id;
    public string name = "";
    public Sprite? valid;
    public Sprite? invalid;
    public Vector2 size = new(46, 46);
    public Color validColor = new(1f, 1f, 1f, 0.92f);
    public Color invalidColor = new(0.95f, 0.25f, 0.2f, 0.95f);
    /// <summary>Drawn over the scope view when the weapon asks for it; the canvas's own when null.</summary>
    public Sprite? scopeOverlay;
}

/// <summary>
/// The shooter's interface, one per scene: the crosshair (a layout chosen by id, at the screen's
/// centre or over a world point, in a valid or an invalid look), the ammunition beside it and in the
/// corner, and the scope view: a second camera that renders into a texture drawn over the whole screen,
/// with the scope overlay on top when asked. The scope camera's field of view is 60 − zoom degrees,
/// within 1 and 179.
/// </summary>
public class AimCanvas : Behaviour
{
    public const string ObjectName = "AimCanvas";

    public List<AimLayout> layouts = new();

    /// <summary>The crosshair's root (moved to where the aim points).</summary>
    public RectTransform? crosshair;
    public Image? crosshairImage;
    /// <summary>Loaded and reserve rounds beside the crosshair, shown while aiming.</summary>
    public Text? ammoNearCrosshair;
    /// <summary>The corner panel with the weapon's name and its rounds, shown while a gun is held.</summary>
    public SceneObject? ammoPanel;
    public Text? ammoPanelCount;
    public Text? ammoPanelWeapon;
    /// <summary>The full-screen picture of the scope camera and the overlay above it.</summary>
    public Image? scopeView;
    public Image? scopeOverlay;
    /// <summary>The camera behind the scope view (switched on only while it shows).</summary>
    public Camera? scopeCamera;

    /// <summary>Seconds the scope view takes to fade in.</summary>
    public float scopeFadeSeconds = 0.12f;

    private AimLayout? _layout;
    private bool _valid = true;
    private bool _overlay;
    private float _scopeAlpha;
    private Sprite? _defaultOverlay;

    public int CurrentLayoutId => _layout?.id ?? -1;

    /// <summary>Whether the crosshair is shown.</summary>
    public bool isCrosshairShown => crosshair != null && crosshair.SceneObject.ActiveSelf;

    /// <summary>Whether the crosshair shows its valid look.</summary>
    public bool isCrosshairValid => _valid;

    /// <summary>Where the crosshair sits, in screen pixels (0,0 at the bottom left).</summary>
    public Vector2 CrosshairScreenPosition { get; private set; }

    /// <summary>Whether the scope view is being rendered.</summary>
    public bool isScopeCameraActive => scopeCamera != null && scopeCamera.IsLive() && scopeCamera.SceneObject.ActiveSelf;

    public bool isScopeOverlayShown => scopeOverlay != null && scopeOverlay.SceneObject.ActiveSelf;

    protected override void OnCreate()
    {
        _defaultOverlay = scopeOverlay?.Sprite;
        if (layouts.Count > 0) SetLayout(layouts[0].id);
        ShowCrosshair(false);
        SwitchScopeCamera(false, false);
        SetCrosshairAtCenter(true);
        ShowAmmo(null, 0, 0);
    }

    /// <summary>Where the rounds panel sits: the bottom right, or above the stick while the touch controls fill that corner.</summary>
    private void PlaceAmmoPanel()
    {
        bool touch = Input.TouchMode;
        if (_panelForTouch == touch || ammoPanel?.GetComponent<RectTransform>() is not { } rt) return;
        _panelForTouch = touch;
        UiBuilder.Place(rt, touch ? Anchor.BottomLeft : Anchor.BottomRight, touch ? new Vector2(24, 270) : new Vector2(-24, 70), rt.SizeDelta);
    }

    private bool? _panelForTouch;

    protected override void OnFrame()
    {
        PlaceAmmoPanel();
        if (scopeView == null) return;
        // The scope view fades in over a moment of real time, so the switch is not a hard cut.
        float target = isScopeCameraActive ? 1f : 0f;
        float step = scopeFadeSeconds > 0f ? Time.UnscaledDeltaTime / scopeFadeSeconds : 1f;
        _scopeAlpha = target > _scopeAlpha ? MathF.Min(target, _scopeAlpha + step) : target;
        scopeView.Color = Color.White.WithAlpha(_scopeAlpha);
        if (scopeOverlay != null) scopeOverlay.Color = Color.White.WithAlpha(_scopeAlpha);
    }

    public void ShowCrosshair(bool show)
    {
        if (crosshair != null && crosshair.SceneObject.ActiveSelf != show) crosshair.SceneObject.SetActive(show);
    }

    /// <summary>Uses the layout with that id (the first one for an unknown id).</summary>
    public void SetLayout(int id)
    {
        if (_layout != null && _layout.id == id) return;
        AimLayout? layout = null;
        foreach (var l in layouts)
        {
            if (l.id != id) continue;
            layout = l;
            break;
        }
        layout ??= layouts.FirstOrDefault();
        if (layout == null || ReferenceEquals(layout, _layout)) return;
        _layout = layout;
        if (crosshair != null) crosshair.SizeDelta = layout.size;
        ApplyLook();
        if (scopeOverlay != null) scopeOverlay.Sprite = layout.scopeOverlay ?? _defaultOverlay;
    }

    /// <summary>The crosshair at the screen's centre, in its valid or invalid look.</summary>
    public void SetCrosshairAtCenter(bool valid)
    {
        _valid = valid;
        PlaceAt(null);
        ApplyLook();
    }

    /// <summary>The crosshair over the screen projection of a world point (at the centre when the point is behind the camera).</summary>
    public void SetCrosshairAtPoint(Vector3 point, bool valid)
    {
        _valid = valid;
        Vector2? screen = null;
        if (IsAttached && SceneObject.Runtime != null && Camera.Main(Runtime) is { } cam)
        {
            var p = cam.WorldToScreenPoint(point);
            if (p.Z > 0f && float.IsFinite(p.X) && float.IsFinite(p.Y)) screen = new Vector2(p.X, p.Y);
        }
        PlaceAt(screen);
        ApplyLook();
    }

    private void PlaceAt(Vector2? screen)
    {
        var size = IsAttached && SceneObject.Runtime != null ? new Vector2(Screen.Width, Screen.Height) : new Vector2(Engine.Screen.ReferenceWidth, Engine.Screen.ReferenceHeight);
        var at = screen ?? size * 0.5f;
        at = Vector2.Clamp(at, Vector2.Zero, size);
        CrosshairScreenPosition = at;
        if (crosshair == null) return;
        float scale = IsAttached && SceneObject.Runtime != null ? MathF.Max(Screen.UiScale, 1e-3f) : 1f;
        crosshair.AnchoredPosition = (at - size * 0.5f) / scale;
    }

    private void ApplyLook()
    {
        if (crosshairImage == null) return;
        // The scope's overlay has its own reticle: the crosshair's mark gives way to it.
        crosshairImage.Enabled = !isScopeOverlayShown;
        var l = _layout;
        crosshairImage.Sprite = _valid ? l?.valid : l?.invalid ?? l?.valid;
        crosshairImage.Color = _valid ? l?.validColor ?? Color.White : l?.invalidColor ?? Color.Red;
    }

    /// <summary>Switches the scope view on or off, with or without the scope overlay.</summary>
    public void SwitchScopeCamera(bool on, bool overlay)
    {
        _overlay = on && overlay;
        if (scopeCamera != null && scopeCamera.IsLive() && scopeCamera.SceneObject.ActiveSelf != on) scopeCamera.SceneObject.SetActive(on);
        if (scopeView != null && scopeView.SceneObject.ActiveSelf != on) scopeView.SceneObject.SetActive(on);
        if (scopeOverlay != null && scopeOverlay.SceneObject.ActiveSelf != _overlay) scopeOverlay.SceneObject.SetActive(_overlay);
        if (!on) _scopeAlpha = 0f;
        ApplyLook();
    }

    /// <summary>Places the scope camera, points it at a look point, and sets its field of view to 60 − zoom (1 to 179 degrees).</summary>
    public void UpdateScopeCamera(Vector3 position, Vector3 lookPoint, float zoom)
    {
        if (scopeCamera == null || !scopeCamera.IsLive()) return;
        var t = scopeCamera.Transform;
        if (float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z)) t.Position = position;
        var d = lookPoint - t.Position;
        if (d.LengthSquared() > 1e-8f && float.IsFinite(d.X + d.Y + d.Z)) t.Rotation = MathX.LookRotation(Vector3.Normalize(d), MathX.Up);
        scopeCamera.FieldOfView = ScopeFieldOfView(zoom);
    }

    /// <summary>The scope camera's field of view for a zoom: 60 − zoom degrees, within 1 and 179.</summary>
    public static float ScopeFieldOfView(float zoom) => float.IsFinite(zoom) ? Math.Clamp(60f - zoom, 1f, 179f) : 60f;

    private (string Weapon, int Loaded, int Reserve)? _shownAmmo;

    /// <summary>The ammunition beside the crosshair and in the corner panel; no weapon hides the panel.</summary>
    public void ShowAmmo(string? weaponName, int loaded, int reserve)
    {
        bool has = weaponName != null;
        if (ammoPanel != null && ammoPanel.ActiveSelf != has) ammoPanel.SetActive(has);
        if (!has) return;
        // Shown every frame, changed now and then: the texts are made again only when the counts or the gun change.
        if (_shownAmmo is { } shown && shown.Weapon == weaponName && shown.Loaded == loaded && shown.Reserve == reserve) return;
        _shownAmmo = (weaponName!, loaded, reserve);
        string count = CountText(Math.Max(loaded, 0), Math.Max(reserve, 0));
        if (ammoNearCrosshair != null)
        {
            ammoNearCrosshair.Value = count;
            ammoNearCrosshair.Color = loaded <= 0 ? new Color(1f, 0.45f, 0.35f) : new Color(1f, 1f, 1f, 0.9f);
        }
        if (ammoPanelCount != null)
        {
            ammoPanelCount.Value = count;
            ammoPanelCount.Color = loaded <= 0 ? new Color(1f, 0.45f, 0.35f) : new Color(1f, 0.93f, 0.75f);
        }
        if (ammoPanelWeapon != null) ammoPanelWeapon.Value = loaded <= 0 && reserve > 0 ? ReloadText(weaponName!) : weaponName!;
    }

    // The counts come back shot after shot, clip after clip, and each gun's "reload" line too: each
    // text is written once (a fight can meet a few thousand counts; past that they are forgotten). The
    // table starts with room for the counts of a few clips, so the first of them do not grow it in play.
    private readonly Dictionary<(int Loaded, int Reserve), string> _counts = new(256);
    private readonly Dictionary<string, string> _reloadTexts = new();

    private string CountText(int loaded, int reserve)
    {
        if (_counts.TryGetValue((loaded, reserve), out var text)) return text;
        if (_counts.Count >= 4096) _counts.Clear();
        return _counts[(loaded, reserve)] = $"{loaded} / {reserve}";
    }

    private string ReloadText(string weapon)
    {
        if (!_reloadTexts.TryGetValue(weapon, out var text)) _reloadTexts[weapon] = text = $"{weapon}  ·  R to reload";
        return text;
    }

    // ---- building ----

    private static readonly Lazy<Sprite> Overlay = new(() => new Sprite(CrosshairArt.ScopeOverlay()));
    private static readonly Lazy<(Sprite Cross, Sprite Ring, Sprite Spread, Sprite Blocked)> Marks =
        new(() => (new Sprite(CrosshairArt.Cross()), new Sprite(CrosshairArt.Ring()), new Sprite(CrosshairArt.Spread()), new Sprite(CrosshairArt.Blocked())));

    /// <summary>The three layouts the game's guns use: 0 a cross (pistols), 1 a ring (rifles), 2 a wide spread (shotguns).</summary>
    public static List<AimLayout> DefaultLayouts()
    {
        var m = Marks.Value;
        return new List<AimLayout>
        {
            new() { id = 0, name = "Cross", valid = m.Cross, invalid = m.Blocked, size = new(44, 44) },
            new() { id = 1, name = "Ring", valid = m.Ring, invalid = m.Blocked, size = new(50, 50) },
            new() { id = 2, name = "Spread", valid = m.Spread, invalid = m.Blocked, size = new(74, 74) },
        };
    }

    /// <summary>
    /// Builds the aim canvas and its scope camera into a scene: the canvas draws under the HUD
    /// (<paramref name="sortOrder"/>), the scope camera renders at <paramref name="scopeWidth"/> ×
    /// <paramref name="scopeHeight"/>.
    /// </summary>
    public static AimCanvas Build(SceneBuilder scene, UiBuilder? ui = null, int sortOrder = 5, int scopeWidth = 960, int scopeHeight = 540)
    {
        ui ??= new UiBuilder();
        var camObj = scene.Create("ScopeCamera");
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClip = 0.05f;
        cam.FarClip = 400f;
        cam.Depth = -5f;
        cam.TargetTexture = Texture.CreateRenderTarget("ScopeView", scopeWidth, scopeHeight);
        camObj.SetActive(false);

        var canvas = ui.Canvas(ObjectName, sortOrder);
        var root = canvas.SceneObject;
        var t = canvas.Transform;
        var aim = root.AddComponent<AimCanvas>();
        aim.scopeCamera = cam;
        aim.layouts = DefaultLayouts();

        var view = ui.Image(t, "ScopeView", new Sprite(cam.TargetTexture), Vector2.Zero, Anchor.Stretch);
        view.RaycastTarget = false;
        aim.scopeView = view;
        var overlay = ui.Image(t, "ScopeOverlay", Overlay.Value, Vector2.Zero, Anchor.Stretch);
        overlay.RaycastTarget = false;
        aim.scopeOverlay = overlay;

        var cross = ui.Image(t, "Crosshair", aim.layouts[0].valid, aim.layouts[0].size);
        cross.RaycastTarget = false;
        aim.crosshair = cross.SceneObject.GetComponent<RectTransform>();
        aim.crosshairImage = cross;
        var near = ui.Label(cross.Transform, "Ammo", "", new Vector2(120, 28), Anchor.Right, new Vector2(118, -26), 20, TextAlign.MiddleLeft, Color.White);
        near.Shadow = true;
        near.Bold = true;
        near.Wrap = false;
        aim.ammoNearCrosshair = near;

        // Bottom right, above the touch controls' corner: the weapon and its rounds.
        var panel = ui.Panel(t, "AmmoPanel", new Vector2(250, 78), Anchor.BottomRight, new Vector2(-24, 70), PanelStyle.Inset);
        panel.Color = panel.Color.WithAlpha(0.8f);
        panel.RaycastTarget = false;
        var count = ui.Label(panel.Transform, "Count", "", new Vector2(230, 40), Anchor.Top, new Vector2(0, -6), 30, TextAlign.MiddleCenter, Color.White);
        count.Bold = true;
        count.Shadow = true;
        count.Wrap = false;
        aim.ammoPanelCount = count;
        var name = ui.Label(panel.Transform, "Weapon", "", new Vector2(230, 26), Anchor.Bottom, new Vector2(0, 6), 16, TextAlign.MiddleCenter, new Color(0.85f, 0.82f, 0.74f));
        name.Wrap = false;
        name.ShrinkToFit = true;
        aim.ammoPanelWeapon = name;
        aim.ammoPanel = panel.SceneObject;

        scene.Add(root);
        return aim;
    }
}
