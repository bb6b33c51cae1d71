namespace Keepfall.Engine;

/// <summary>A recipe that builds a scene's objects, as a scene editor would have laid them out.</summary>
public abstract class SceneRecipe
{
    /// <summary>The scene's name, which the loaded <see cref="Scene"/> carries (for log lines and tests).</summary>
    public abstract string Name { get; }

    /// <summary>Builds the scene's objects with <paramref name="scene"/>.Add; they are created together once it returns.</summary>
    public abstract void Build(SceneBuilder scene);
}

/// <summary>A recipe made from a name and a delegate.</summary>
public sealed class DelegateSceneRecipe : SceneRecipe
{
    private readonly Action<SceneBuilder> _build;

    /// <summary>A recipe named <paramref name="name"/> that runs <paramref name="build"/> for each load.</summary>
    public DelegateSceneRecipe(string name, Action<SceneBuilder> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>The name given at construction.</summary>
    public override string Name { get; }

    /// <summary>Runs the delegate with <paramref name="scene"/>.</summary>
    public override void Build(SceneBuilder scene) => _build(scene);
}

/// <summary>Collects the top objects of a scene being built.</summary>
public sealed class SceneBuilder
{
    private readonly List<SceneObject> _roots = new();

    /// <summary>The top objects added so far.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal List<SceneObject> RootList => _roots;

    internal SceneBuilder(Runtime runtime, int buildIndex)
    {
        Runtime = runtime;
        BuildIndex = buildIndex;
    }

    /// <summary>The runtime the scene is built for (its services are there; the objects are not running yet).</summary>
    public Runtime Runtime { get; }

    /// <summary>The build index being loaded (0 loading, 1 main menu, 2 gameplay).</summary>
    public int BuildIndex { get; }

    /// <summary>Adds a detached object (with everything below it) to the scene.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Transform.Parent != null) throw new ArgumentException($"'{root.Name}' has a parent; add the top object");
        _roots.Add(root);
        return root;
    }

    /// <summary>Makes a new top object of the scene.</summary>
    public SceneObject Create(string name) => Add(new SceneObject(name));
}

/// <summary>A loaded scene: its top objects in creation order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    /// <summary>The recipe's name, or "Survivors" for the scene of objects kept across loads.</summary>
    public string Name { get; }

    /// <summary>Build index, or -1 for the scene of objects that survive loads.</summary>
    public int BuildIndex { get; }

    /// <summary>The top objects, in creation order: the order the tree walks start in.</summary>
    public ListView<SceneObject> Roots => new(_roots);

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    /// <summary>The build index and name, for log lines.</summary>
    public override string ToString() => $"Scene({BuildIndex} {Name})";
}

/// <summary>A scene load running in the background; poll <see cref="IsDone"/> once per frame.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(int buildIndex, long requestedFrame, double requestedRealTime)
    {
        BuildIndex = buildIndex;
        RequestedFrame = requestedFrame;
        RequestedRealTime = requestedRealTime;
    }

    /// <summary>The build index being loaded.</summary>
    public int BuildIndex { get; }

    /// <summary>When false the load waits, ready, until it is allowed to replace the current scene.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>True once the new scene has replaced the old one (or at once for an index that does not exist).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>0 to 1; 0.9 means ready and waiting for activation.</summary>
    public float Progress { get; internal set; }

    internal long RequestedFrame { get; }

    internal double RequestedRealTime { get; }
}

/// <summary>Scenes by build index, loaded at once or in the background; loads take effect at the end of the frame.</summary>
public sealed class SceneManager
{
    private readonly Runtime _rt;
    private readonly Dictionary<int, SceneRecipe> _recipes = new();
    private int? _pendingImmediate;
    private SceneLoad? _pendingBackground;

    internal SceneManager(Runtime rt) => _rt = rt;

    /// <summary>The scene that objects created at run time join.</summary>
    public Scene? ActiveScene { get; internal set; }

    /// <summary>The scene of the objects marked to survive loads.</summary>
    public Scene Survivors { get; } = new("Survivors", -1);

    /// <summary>Real seconds a background load takes at the least, so a loading screen can be seen (0 headless).</summary>
    public float MinimumBackgroundLoadSeconds { get; set; }

    /// <summary>How many build indexes have a recipe.</summary>
    public int SceneCount => _recipes.Count;

    /// <summary>How many loads have taken effect since the start (the first boot counts).</summary>
    public int LoadCount { get; private set; }

    /// <summary>Sets the recipe of <paramref name="buildIndex"/>, replacing any there was; loads after this use it.</summary>
    public void Register(int buildIndex, SceneRecipe recipe) => _recipes[buildIndex] = recipe;

    /// <summary>Whether <paramref name="buildIndex"/> has a recipe.</summary>
    public bool HasScene(int buildIndex) => _recipes.ContainsKey(buildIndex);

    /// <summary>Loads the scene with that build index, replacing the current one, at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_recipes.ContainsKey(buildIndex))
        {
            _rt.Log.Error($"scene {buildIndex} does not exist; the load is ignored");
            return;
        }
        _pendingImmediate = buildIndex;
    }

    /// <summary>Starts a background load of the scene; it replaces the current one when done and allowed.</summary>
    public SceneLoad LoadSceneInBackground(int buildIndex)
    {
        var op = new SceneLoad(buildIndex, _rt.Time.FrameCount, _rt.Time.RealSeconds);
        if (!_recipes.ContainsKey(buildIndex))
        {
            _rt.Log.Error($"scene {buildIndex} does not exist; the background load is ignored");
            op.IsDone = true;
            op.Progress = 1f;
            return op;
        }
        _pendingBackground = op;
        return op;
    }

    /// <summary>Runs at the end of a frame: performs a requested load.</summary>
    internal void ApplyPendingLoad()
    {
        if (_pendingImmediate is int idx)
        {
            _pendingImmediate = null;
            _pendingBackground = null;
            LoadNow(idx);
            return;
        }
        var bg = _pendingBackground;
        if (bg == null) return;
        bool ready = _rt.Time.FrameCount > bg.RequestedFrame &&
                     _rt.Time.RealSeconds - bg.RequestedRealTime >= MinimumBackgroundLoadSeconds - 1e-9;
        bg.Progress = ready ? 0.9f : (float)Math.Clamp((_rt.Time.RealSeconds - bg.RequestedRealTime) / Math.Max(1e-3, MinimumBackgroundLoadSeconds) * 0.9, 0, 0.9);
        if (!ready || !bg.AllowActivation) return;
        _pendingBackground = null;
        LoadNow(bg.BuildIndex);
        bg.Progress = 1f;
        bg.IsDone = true;
    }

    /// <summary>Replaces every scene but the survivors with a fresh build of the recipe.</summary>
    internal void LoadNow(int buildIndex)
    {
        var recipe = _recipes[buildIndex];
        var old = ActiveScene;
        if (old != null) _rt.UnloadScene(old);
        var scene = new Scene(recipe.Name, buildIndex);
        ActiveScene = scene;
        LoadCount++;
        var builder = new SceneBuilder(_rt, buildIndex);
        try
        {
            recipe.Build(builder);
        }
        catch (Exception e)
        {
            _rt.Log.Error($"scene '{recipe.Name}' failed to build: {e.GetType().Name}: {e.Message}", e);
        }
        _rt.SpawnAll(builder.RootList, scene);
        _rt.Log.Debug($"scene {buildIndex} '{recipe.Name}' loaded");
    }
}
