using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an on/off switch, a transform and components.
/// An object made with <c>new</c> is detached: it can be built up freely (children, components,
/// fields) and receives no calls until it is placed in a running scene, at which point every object
/// of its hierarchy is created together.
/// </summary>
public sealed class SceneObject
{
    /// <summary>The tag every object has until one is given.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>A detached object with no parent; it joins a scene when placed in one (or under an object in one).</summary>
    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>
    /// A detached object below <paramref name="parent"/> (at the parent's pose); under an object in a
    /// running scene it joins that scene at once.
    /// </summary>
    public SceneObject(string name, Transform? parent) : this(name)
    {
        if (parent != null) Transform.SetParent(parent, keepWorldPose: false);
    }

    /// <summary>
    /// Looked up exactly by <see cref="Runtime.Find"/>; routes and tests find objects by it, and a
    /// template's copy is named "&lt;name&gt;(Clone)".
    /// </summary>
    public string Name { get; set; }

    /// <summary>Looked up exactly by the tag look-ups (e.g. "Player", "MainCamera").</summary>
    public string Tag { get; set; } = Untagged;

    /// <summary>Physics and query layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes (the physics layer re-reads its filters).</summary>
    public event Action<SceneObject>? LayerChanged;

    /// <summary>The object's pose and place in the hierarchy; every object has exactly one.</summary>
    public Transform Transform { get; }

    /// <summary>The runtime this object lives in; null while it is detached.</summary>
    public Runtime? Runtime { get; internal set; }

    /// <summary>The scene this object belongs to; null while detached.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The object's own switch, whatever its parents are.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its parents are switched on and it is in a running scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>False once the object has been destroyed (from the moment of the request), and while it waits in an <see cref="ObjectPool"/>.</summary>
    public bool IsAlive => !IsDestroyed && !IsParked;

    /// <summary>
    /// Set from the moment a destroy is asked for, for the object and everything below it; the same as
    /// !<see cref="IsAlive"/>.
    /// </summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// Set while the object, a copy kept by an <see cref="ObjectPool"/>, waits there switched off: it
    /// compares as gone, as a destroyed object does, until it is taken again (as a new copy).
    /// </summary>
    public bool IsParked { get; internal set; }

    /// <summary>True once the object has been placed in a running scene (and not yet removed).</summary>
    public bool IsInScene => Runtime != null && !IsDestroyed;

    /// <summary>
    /// The components in the order they were added (the order their calls run in), destroyed ones
    /// included until removed.
    /// </summary>
    public ListView<Component> Components => new(_components);

    internal int RootIndex => Scene?.IndexOfRoot(this) ?? -1;

    /// <summary>Whether the tag is exactly <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Switches the object on or off. Switching off ends the delayed routines of everything below.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Runtime?.RefreshActivity(this);
    }

    // ---- components -------------------------------------------------------------------------

    /// <summary>
    /// Adds a new component of type <typeparamref name="T"/>; in a running scene it is created at once,
    /// else when the object is placed.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component and lets the caller set its fields before it receives any call.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        init(c);
        Runtime?.OnComponentAdded(c);
        return c;
    }

    /// <summary>Adds a component made by the caller; one already on an object is refused.</summary>
    public Component AddComponent(Component component)
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (c.IsAttached) throw new InvalidOperationException($"{c.GetType().Name} is already on '{c.SceneObject.Name}'");
        c.Attach(this);
        _components.Add(c);
        Runtime?.OnComponentAdded(c);
    }

    internal void RemoveComponentNow(Component c) => _components.Remove(c);

    /// <summary>
    /// Puts <paramref name="replacement"/> in the place of <paramref name="old"/> among the components
    /// of a detached object (one not yet in a scene), keeping the order in which they will be called:
    /// a kit's part swapped for another before the object is placed. The old component is left destroyed.
    /// </summary>
    public void ReplaceComponent(Component old, Component replacement)
    {
        if (Runtime != null) throw new InvalidOperationException($"'{Name}' is in a scene: only a detached object's components can be replaced");
        if (replacement.IsAttached) throw new InvalidOperationException($"{replacement.GetType().Name} is already on '{replacement.SceneObject.Name}'");
        int i = _components.IndexOf(old);
        if (i < 0) throw new ArgumentException($"{old.GetType().Name} is not on '{Name}'", nameof(old));
        old.IsDestroyed = true;
        replacement.Attach(this);
        _components[i] = replacement;
    }

    /// <summary>The first component of type <typeparamref name="T"/> that is not destroyed, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary><see cref="GetComponent{T}"/> as a try: false (and null) when there is none.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    /// <summary>
    /// Adds every component of type <typeparamref name="T"/> that is not destroyed to
    /// <paramref name="into"/>, without clearing it.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    /// <summary>Every component of type <typeparamref name="T"/> that is not destroyed, in a new list.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The first component of the type on this object or, failing that, on the nearest ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first component of the type on this object or below it, in tree order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && Runtime != null && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var c = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Every component of type <typeparamref name="T"/> on this object and below it, in tree order;
    /// objects switched off are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && Runtime != null && !_activeInHierarchy) return;
        GetComponents(list);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    // ---- calls by name ----------------------------------------------------------------------

    /// <summary>
    /// Calls the operation of that name on every behaviour of this object that has one, with no
    /// argument or with <paramref name="argument"/>. Returns whether any behaviour had it.
    /// </summary>
    public bool CallByName(string operation, object? argument = null)
    {
        bool found = false;
        // The components as they were when the call began (an operation may add or remove some),
        // in a rented array: clip events call by name every frame.
        int count = _components.Count;
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        _components.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (snapshot[i] is not Behaviour b || b.IsDestroyed) continue;
                if (MethodCache.TryInvoke(b, operation, argument, Runtime)) found = true;
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<Component>.Shared.Return(snapshot);
        }
        if (!found) Runtime?.Log.Warn($"no operation '{operation}' on '{Name}'");
        return found;
    }

    // ---- hierarchy bookkeeping ----------------------------------------------------------------

    internal void OnParentChanged(Transform? oldParent)
    {
        var rt = Runtime;
        if (rt == null)
        {
            // A detached object placed under a live parent joins that parent's scene.
            var p = Transform.Parent;
            if (p != null && p.SceneObject.Runtime is { } liveRt && !p.SceneObject.IsDestroyed)
                liveRt.Spawn(this, p.SceneObject.Scene);
            return;
        }
        if (oldParent == null) Scene?.RemoveRoot(this);
        if (Transform.Parent == null) Scene?.AddRoot(this);
        else if (Transform.Parent.SceneObject.Scene != Scene) rt.MoveToScene(this, Transform.Parent.SceneObject.Scene);
        rt.MarkStructureChanged();
        rt.RefreshActivity(this);
    }

    internal void SetRootIndex(int index)
    {
        Scene?.MoveRoot(this, index);
        Runtime?.MarkStructureChanged();
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (Runtime == null || IsDestroyed || !_activeSelf) return false;
        var p = Transform.Parent;
        return p == null || p.SceneObject._activeInHierarchy;
    }

    internal void SetActiveInHierarchyFlag(bool value) => _activeInHierarchy = value;

    /// <summary>The object's name.</summary>
    public override string ToString() => Name;
}

/// <summary>Null-tolerant liveness checks for scene objects and components.</summary>
public static class LivenessExtensions
{
    /// <summary>True when the object exists and has not been destroyed (nor put back in its pool).</summary>
    public static bool IsLive(this SceneObject? o) => o is { IsDestroyed: false, IsParked: false };

    /// <summary>True when the component exists, has not been destroyed, and neither has its object (nor is it back in its pool).</summary>
    public static bool IsLive(this Component? c) => c is { IsDestroyed: false, SceneObject: { IsDestroyed: false, IsParked: false } };

    /// <summary>True when the transform exists and its object has not been destroyed (nor put back in its pool).</summary>
    public static bool IsLive(this Transform? t) => t is { SceneObject: { IsDestroyed: false, IsParked: false } };

    /// <summary>The vector with X replaced.</summary>
    public static Vector3 WithX(this Vector3 v, float x) => new(x, v.Y, v.Z);

    /// <summary>The vector with Y replaced.</summary>
    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);

    /// <summary>The vector with Z replaced.</summary>
    public static Vector3 WithZ(this Vector3 v, float z) => new(v.X, v.Y, z);
}
