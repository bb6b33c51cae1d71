using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// A behaviour on a copy kept by an <see cref="ObjectPool"/>. When the copy is taken again its
/// creation call is not repeated (what the behaviour made then is still there), so it puts back here
/// whatever it keeps of its own as a new copy of its template would start with.
/// </summary>
public interface IPoolable
{
    /// <summary>Called when the copy is taken again, before it is switched on.</summary>
    void OnTakenFromPool();
}

/// <summary>
/// Copies of templates kept for use again, so that what a fight makes and throws away many times a
/// second (projectiles, their impacts) is made once. <see cref="Take"/> gives a copy that plays as a
/// new one from <see cref="Runtime.Instantiate(Template, Vector3, Quaternion, Transform?)"/> would:
/// named "&lt;name&gt;(Clone)", placed last in its scene (so called after everything already there,
/// as a new object is), each of its objects named, tagged, layered, switched on or off and posed as
/// the template built it, each rigid body with the values it was made with, each behaviour enabled as
/// it was made, getting its switched-on call now, its first-frame call before its next frame and its
/// physics-step calls only after that; what a behaviour keeps of its own is put back by
/// <see cref="IPoolable.OnTakenFromPool"/>. <see cref="Release"/> puts a copy back: it is switched off
/// (its routines end, its rigid bodies sleep out of the step) and compares as gone, as a destroyed
/// object does, until it is taken again. An object that was not taken from a pool is destroyed instead.
/// With <see cref="Enabled"/> off every copy is made anew and destroyed, for runs to compare with.
/// </summary>
public sealed class ObjectPool
{
    /// <summary>What a copy was made with, and how many times it has been taken.</summary>
    private sealed class Copy
    {
        public required Template Template;
        public required Scene Scene;
        public readonly List<(SceneObject Obj, string Name, string Tag, int Layer, bool Active, Vector3 Position, Quaternion Rotation, Vector3 Scale)> Objects = new();
        public readonly List<(RigidBody Body, RigidBody.BodySettings Settings)> Bodies = new();
        public readonly List<(Behaviour Behaviour, bool Enabled)> Behaviours = new();
        public int Takes;
    }

    private readonly Runtime _rt;
    private readonly Dictionary<Template, Stack<SceneObject>> _parked = new();
    private readonly Dictionary<SceneObject, Copy> _copies = new();
    private readonly List<(SceneObject Obj, int Takes, double At)> _timed = new();

    internal ObjectPool(Runtime rt) => _rt = rt;

    /// <summary>Off: <see cref="Take"/> makes a new copy every time and <see cref="Release"/> destroys it (the game as it is without pools).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Copies of a template waiting in the pool now.</summary>
    public int ParkedCount(Template template) => _parked.TryGetValue(template, out var s) ? s.Count : 0;

    /// <summary>Whether an object is a copy taken from this pool (in use now or waiting in it).</summary>
    public bool IsPooled(SceneObject o) => _copies.ContainsKey(o);

    /// <summary>
    /// How many times a copy has been taken (each take is a new life; 0 for an object not from a pool):
    /// whoever keeps a reference past the copy's release tells its own life from a later one by it.
    /// </summary>
    public int TakesOf(SceneObject o) => _copies.TryGetValue(o, out var copy) ? copy.Takes : 0;

    /// <summary>
    /// A copy of a template at a world pose, optionally below a parent: one waiting in the pool, made
    /// as new again, or else a new one.
    /// </summary>
    public SceneObject Take(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!Enabled) return _rt.Instantiate(template, position, rotation, parent);
        if (_parked.TryGetValue(template, out var waiting))
        {
            while (waiting.Count > 0)
            {
                var o = waiting.Pop();
                if (_copies.TryGetValue(o, out var copy) && !o.IsDestroyed && o.Runtime == _rt)
                {
                    Reuse(o, copy, position, rotation, parent);
                    return o;
                }
                _copies.Remove(o);
            }
        }
        var root = template.Build();
        var made = Capture(root, template);
        _rt.Place(root, position, rotation, parent);
        made.Scene = root.Scene ?? _rt.Scenes.ActiveScene ?? _rt.Scenes.Survivors;
        made.Takes = 1;
        _copies[root] = made;
        return root;
    }

    /// <summary>Puts a copy back in its pool now (switched off, gone for the game); any other object is destroyed.</summary>
    public void Release(SceneObject o)
    {
        if (o.IsDestroyed || o.IsParked) return;
        if (!Enabled || !_copies.TryGetValue(o, out var copy) || o.Runtime != _rt)
        {
            _rt.Destroy(o);
            return;
        }
        // Below another object it would go with it: a copy waits at the top of its scene.
        if (o.Transform.Parent != null) o.Transform.SetParent(null, keepWorldPose: true);
        SetParked(o, true);
        o.SetActive(false);
        if (!_parked.TryGetValue(copy.Template, out var waiting)) _parked[copy.Template] = waiting = new Stack<SceneObject>();
        waiting.Push(o);
    }

    /// <summary>Puts a copy back after a delay of game seconds (unless it went back, or was destroyed, before); any other object is destroyed then.</summary>
    public void ReleaseLater(SceneObject o, float gameSeconds)
    {
        if (!Enabled || !_copies.TryGetValue(o, out var copy))
        {
            _rt.DestroyLater(o, gameSeconds);
            return;
        }
        if (gameSeconds <= 0f)
        {
            Release(o);
            return;
        }
        _timed.Add((o, copy.Takes, _rt.Time.GameSeconds + gameSeconds));
    }

    /// <summary>Releases the copies whose delay is over (the frame's routine phase, beside the timed destructions).</summary>
    internal void RunTimedReleases()
    {
        for (int i = _timed.Count - 1; i >= 0; i--)
        {
            var (o, takes, at) = _timed[i];
            if (_rt.Time.GameSeconds + 1e-9 < at) continue;
            _timed.RemoveAt(i);
            // Only the life it was asked for: a copy put back and taken again since is another one.
            if (_copies.TryGetValue(o, out var copy) && copy.Takes == takes) Release(o);
        }
    }

    /// <summary>Forgets the copies of a scene that is unloaded (they are destroyed with it).</summary>
    internal void Forget(Scene scene)
    {
        _timed.RemoveAll(t => t.Obj.Scene == scene || t.Obj.IsDestroyed);
        List<SceneObject>? gone = null;
        foreach (var (o, copy) in _copies)
            if (copy.Scene == scene || o.IsDestroyed) (gone ??= new List<SceneObject>()).Add(o);
        if (gone == null) return;
        foreach (var o in gone) _copies.Remove(o);
        foreach (var waiting in _parked.Values)
        {
            if (waiting.Count == 0) continue;
            var keep = waiting.Where(o => _copies.ContainsKey(o)).Reverse().ToArray();
            waiting.Clear();
            foreach (var o in keep) waiting.Push(o);
        }
    }

    private static Copy Capture(SceneObject root, Template template)
    {
        var copy = new Copy { Template = template, Scene = null! };
        void Note(SceneObject o)
        {
            var t = o.Transform;
            copy.Objects.Add((o, o.Name, o.Tag, o.Layer, o.ActiveSelf, t.LocalPosition, t.LocalRotation, t.LocalScale));
            foreach (var c in o.Components)
            {
                if (c is RigidBody rb) copy.Bodies.Add((rb, rb.CaptureSettings()));
                if (c is Behaviour b) copy.Behaviours.Add((b, b.Enabled));
            }
            foreach (var child in t.Children) Note(child.SceneObject);
        }
        Note(root);
        return copy;
    }

    private void Reuse(SceneObject root, Copy copy, Vector3 position, Quaternion rotation, Transform? parent)
    {
        copy.Takes++;
        SetParked(root, false);
        // Everything below as the template made it; the top object where it is asked for.
        for (int i = 0; i < copy.Objects.Count; i++)
        {
            var (o, name, tag, layer, active, p, q, scale) = copy.Objects[i];
            o.Name = name;
            o.Tag = tag;
            o.Layer = layer;
            if (i > 0)
            {
                o.Transform.SetLocalPositionAndRotation(p, q);
                o.SetActive(active);
            }
            o.Transform.LocalScale = scale;
        }
        foreach (var (body, settings) in copy.Bodies) body.RestoreSettings(settings);
        foreach (var (b, enabled) in copy.Behaviours)
        {
            // A new life: the first-frame call comes again, and the physics-step calls after it.
            b.Started = false;
            b.Enabled = enabled;
        }
        foreach (var (b, _) in copy.Behaviours)
        {
            if (b is not IPoolable poolable || b.IsDestroyed) continue;
            try { poolable.OnTakenFromPool(); }
            catch (Exception e) { _rt.ReportException(b, nameof(IPoolable.OnTakenFromPool), e); }
        }
        root.Transform.SetLocalPositionAndRotation(position, rotation);
        var scene = copy.Scene;
        if (parent != null && parent.SceneObject.IsInScene) root.Transform.SetParent(parent, keepWorldPose: true);
        else
        {
            // Last in its scene, as a new copy is placed.
            scene.RemoveRoot(root);
            scene.AddRoot(root);
            _rt.MarkStructureChanged();
        }
        root.SetActive(copy.Objects[0].Active);
    }

    private static void SetParked(SceneObject o, bool parked)
    {
        o.IsParked = parked;
        foreach (var child in o.Transform.Children) SetParked(child.SceneObject, parked);
    }
}
