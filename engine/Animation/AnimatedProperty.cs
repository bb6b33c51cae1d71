using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// A float that clips can animate on a component other than the transform: an interface rectangle's
/// size, a graphic's colour, an object's on/off switch, or anything a game registers with
/// <see cref="Of{T}"/>. A switch is on while its value is above 0.5.
/// </summary>
public sealed class AnimatedProperty
{
    private readonly Func<object, float> _get;
    private readonly Action<object, float> _set;

    private AnimatedProperty(string name, Type componentType, Func<object, float> get, Action<object, float> set, bool isSwitch)
    {
        Name = name;
        ComponentType = componentType;
        _get = get;
        _set = set;
        IsSwitch = isSwitch;
    }

    /// <summary>The property's name in clips and log lines ("SizeDelta.x", "Color.a", "Active").</summary>
    public string Name { get; }

    /// <summary>The component that carries the value; <see cref="SceneObject"/> for the object's own switch.</summary>
    public Type ComponentType { get; }

    /// <summary>A switch: the value is read as on (above 0.5) or off, and a blend never shows a half state.</summary>
    public bool IsSwitch { get; }

    internal float Get(object target) => _get(target);

    internal void Set(object target, float value) => _set(target, value);

    /// <summary>A property of a component type, read and written through the two functions.</summary>
    public static AnimatedProperty Of<T>(string name, Func<T, float> get, Action<T, float> set) where T : class =>
        new(name, typeof(T), o => get((T)o), (o, v) => set((T)o, v), isSwitch: false);

    /// <summary>An on/off value of a component type.</summary>
    public static AnimatedProperty SwitchOf<T>(string name, Func<T, bool> get, Action<T, bool> set) where T : class =>
        new(name, typeof(T), o => get((T)o) ? 1f : 0f, (o, v) => set((T)o, v > 0.5f), isSwitch: true);

    /// <summary>The component type and the name, for log lines.</summary>
    public override string ToString() => $"{ComponentType.Name}.{Name}";

    // ---- the ones the engine knows ----

    /// <summary>The object's own switch (shows and hides it).</summary>
    public static readonly AnimatedProperty Active = new("Active", typeof(SceneObject),
        o => ((SceneObject)o).ActiveSelf ? 1f : 0f, (o, v) => ((SceneObject)o).SetActive(v > 0.5f), isSwitch: true);

    /// <summary>An interface rectangle's width beyond its anchors, in reference pixels.</summary>
    public static readonly AnimatedProperty SizeDeltaX = Of<RectTransform>("SizeDelta.x", r => r.SizeDelta.X, (r, v) => r.SizeDelta = r.SizeDelta with { X = v });

    /// <summary>An interface rectangle's height beyond its anchors, in reference pixels.</summary>
    public static readonly AnimatedProperty SizeDeltaY = Of<RectTransform>("SizeDelta.y", r => r.SizeDelta.Y, (r, v) => r.SizeDelta = r.SizeDelta with { Y = v });

    /// <summary>An interface rectangle's x offset from its anchors, in reference pixels.</summary>
    public static readonly AnimatedProperty AnchoredX = Of<RectTransform>("AnchoredPosition.x", r => r.AnchoredPosition.X, (r, v) => r.AnchoredPosition = new Vector2(v, r.AnchoredPosition.Y));

    /// <summary>An interface rectangle's y offset from its anchors, in reference pixels (y up).</summary>
    public static readonly AnimatedProperty AnchoredY = Of<RectTransform>("AnchoredPosition.y", r => r.AnchoredPosition.Y, (r, v) => r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, v));

    /// <summary>A graphic's red channel, 0..1.</summary>
    public static readonly AnimatedProperty ColorR = Of<UiGraphic>("Color.r", g => g.Color.R, (g, v) => g.Color = g.Color with { R = v });

    /// <summary>A graphic's green channel, 0..1.</summary>
    public static readonly AnimatedProperty ColorG = Of<UiGraphic>("Color.g", g => g.Color.G, (g, v) => g.Color = g.Color with { G = v });

    /// <summary>A graphic's blue channel, 0..1.</summary>
    public static readonly AnimatedProperty ColorB = Of<UiGraphic>("Color.b", g => g.Color.B, (g, v) => g.Color = g.Color with { B = v });

    /// <summary>A graphic's alpha, 0 (invisible) to 1.</summary>
    public static readonly AnimatedProperty ColorA = Of<UiGraphic>("Color.a", g => g.Color.A, (g, v) => g.Color = g.Color with { A = v });

    /// <summary>The own switch of a behaviour of type T (an image hidden without switching its object off).</summary>
    public static AnimatedProperty EnabledOf<T>() where T : Behaviour => SwitchOf<T>("Enabled", b => b.Enabled, (b, v) => b.Enabled = v);
}
