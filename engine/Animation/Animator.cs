using System.Numerics;
using System.Runtime.CompilerServices;

namespace Keepfall.Engine;

/// <summary>When an animator or clip player advances and poses its object.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Once per frame, in the frame's animation step, by game time.</summary>
    Normal,
    /// <summary>Once per physics step, inside the step, by the step's 0.02 s (characters moved by physics).</summary>
    AnimatePhysics,
    /// <summary>Once per frame by real time, whatever the time scale (interface under a paused game).</summary>
    UnscaledTime,
}

/// <summary>What a layer is playing: a state's name, tag, normalised time and length.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float length)
    {
        State = state;
        NormalizedTime = normalizedTime;
        Length = length;
    }

    /// <summary>The state, or null when the layer plays nothing.</summary>
    public AnimatorState? State { get; }

    /// <summary>The state's name ("" when the layer plays nothing).</summary>
    public string Name => State?.Name ?? "";

    /// <summary>The state's tag ("" when it has none).</summary>
    public string Tag => State?.Tag ?? "";

    /// <summary>Plays done: 0 at the start, 1 at the end of the first play, 2.5 halfway through the third loop.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one play of the state's motion.</summary>
    public float Length { get; }

    /// <summary>Whether the state is the one named exactly <paramref name="name"/>.</summary>
    public bool IsName(string name) => State != null && State.Name == name;

    /// <summary>Whether the state carries exactly the tag <paramref name="tag"/>.</summary>
    public bool IsTag(string tag) => State != null && State.Tag == tag;

    /// <summary>The state, its tag and its normalised time, for log lines.</summary>
    public override string ToString() => State == null ? "(nothing)" : $"{State.Name} [{Tag}] {NormalizedTime:0.00}";
}

/// <summary>
/// Plays a state machine (<see cref="AnimatorController"/>) on its object and the objects below it:
/// float (with damping), int, bool and trigger parameters; layers with weights and bone masks; states
/// with tags; cross-faded transitions; clip events that call operations by name; humanoid bones and
/// IK goals. It advances in the frame's animation step, in the physics step or by real time
/// (<see cref="UpdateMode"/>); switching it off (<see cref="Behaviour.Enabled"/>) stops it where it is.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private HumanoidAvatar? _avatar;
    private PoseRig? _rig;
    private int _rigVersion = -1;

    private float[] _values = Array.Empty<float>();
    private float[] _velocities = Array.Empty<float>();
    private AnimatorParameterType[] _types = Array.Empty<AnimatorParameterType>();
    private readonly Dictionary<string, int> _index = new();
    private readonly HashSet<string> _warned = new();

    private LayerRuntime[] _layers = Array.Empty<LayerRuntime>();
    private readonly PoseBuffer _acc = new();
    private readonly PoseBuffer _final = new();
    private List<(string Function, object? Argument)> _pendingEvents = new();
    private List<(string Function, object? Argument)> _firingEvents = new();
    private readonly IKGoalState[] _ik = new IKGoalState[4];

    /// <summary>The state machine played; setting it starts every layer over from its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            ResetParameters();
            _layers = Array.Empty<LayerRuntime>();
            _rig = null;
        }
    }

    /// <summary>Where the humanoid bones are (null for objects that are not humanoid).</summary>
    public HumanoidAvatar? Avatar
    {
        get => _avatar;
        set
        {
            _avatar = value;
            _rig = null;
        }
    }

    /// <summary>Whether it has an avatar, so humanoid bones, bone clips and IK goals work.</summary>
    public bool IsHuman => _avatar != null;

    /// <summary>When it advances and poses its object (in the frame's animation step unless set).</summary>
    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether clip events call their operations.</summary>
    public bool FireEvents { get; set; } = true;

    /// <summary>
    /// Off (the default), an animator switched off and on again starts its layers over from their default
    /// states, as a dialog's opening animation replays each time it is shown; parameters keep their values.
    /// On, it goes on from where it stopped.
    /// </summary>
    public bool KeepStateOnDisable { get; set; }

    private bool _restartLayers;

    /// <summary>Unless <see cref="KeepStateOnDisable"/>, notes that the layers start over when it is switched on again.</summary>
    protected override void OnSwitchedOff()
    {
        if (!KeepStateOnDisable) _restartLayers = true;
    }

    /// <summary>Raised after the pose of each evaluation is written and before the IK goals move the limbs: set IK goals here.</summary>
    public event Action<Animator>? IKPass;

    /// <summary>Raised after each evaluation is complete (pose, IK and events).</summary>
    public event Action<Animator>? Evaluated;

    /// <summary>How many times the animator has posed its object.</summary>
    public long EvaluationCount { get; private set; }

    // ---- parameters ------------------------------------------------------------------------------

    // The code that sets parameters passes the same string objects frame after frame (its literals),
    // so a small table keyed by the string object itself answers before the look-up by content.
    private readonly (string? Name, int Index)[] _recentNames = new (string?, int)[16];

    private bool TryIndex(string name, out int i)
    {
        ref var slot = ref _recentNames[RuntimeHelpers.GetHashCode(name) & 15];
        if (ReferenceEquals(slot.Name, name))
        {
            i = slot.Index;
            return true;
        }
        if (!_index.TryGetValue(name, out i)) return false;
        slot = (name, i);
        return true;
    }

    private void ResetParameters()
    {
        _index.Clear();
        Array.Clear(_recentNames);
        var ps = _controller?.Parameters ?? (IReadOnlyList<AnimatorParameter>)Array.Empty<AnimatorParameter>();
        _values = new float[ps.Count];
        _velocities = new float[ps.Count];
        _types = new AnimatorParameterType[ps.Count];
        for (int i = 0; i < ps.Count; i++)
        {
            _index[ps[i].Name] = i;
            _values[i] = ps[i].DefaultValue;
            _types[i] = ps[i].Type;
        }
    }

    private int Param(string name, AnimatorParameterType want)
    {
        if (TryIndex(name, out int i))
        {
            var t = _types[i];
            bool ok = t == want || (want == AnimatorParameterType.Bool && t == AnimatorParameterType.Trigger) ||
                      (want == AnimatorParameterType.Float && t == AnimatorParameterType.Int);
            if (ok) return i;
            WarnOnce(name, $"parameter '{name}' is a {t}, not a {want}");
            return -1;
        }
        WarnOnce(name, $"parameter '{name}' does not exist");
        return -1;
    }

    private void WarnOnce(string name, string text)
    {
        if (!_warned.Add(name)) return;
        var log = IsAttached ? SceneObject.Runtime?.Log : null;
        log?.Warn($"'{(IsAttached ? Name : "?")}' animator: {text}");
    }

    /// <summary>Whether the controller has a parameter of that name (any type).</summary>
    public bool HasParameter(string name) => _index.ContainsKey(name);

    /// <summary>The float (or int) parameter's value; 0 for one that does not exist.</summary>
    public float GetFloat(string name) => TryIndex(name, out int i) ? _values[i] : 0f;

    /// <summary>
    /// Sets a float parameter at once (an int parameter takes the whole part); an unknown name or a value
    /// that is not a number is ignored, the first with a warning.
    /// </summary>
    public void SetFloat(string name, float value)
    {
        int i = Param(name, AnimatorParameterType.Float);
        if (i < 0 || !float.IsFinite(value)) return;
        _values[i] = _types[i] == AnimatorParameterType.Int ? MathF.Truncate(value) : value;
        _velocities[i] = 0f;
    }

    /// <summary>Moves a float toward <paramref name="value"/>, reaching it in about <paramref name="dampTime"/> seconds, over a step of <paramref name="deltaTime"/>.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        int i = Param(name, AnimatorParameterType.Float);
        if (i < 0 || !float.IsFinite(value)) return;
        if (dampTime <= 0f || !float.IsFinite(deltaTime))
        {
            _values[i] = value;
            _velocities[i] = 0f;
            return;
        }
        if (deltaTime <= 0f) return;
        _values[i] = MathX.SmoothDamp(_values[i], value, ref _velocities[i], dampTime, deltaTime);
    }

    /// <summary>The int parameter's value; 0 for one that does not exist.</summary>
    public int GetInteger(string name) => TryIndex(name, out int i) ? (int)_values[i] : 0;

    /// <summary>Sets an int parameter; an unknown name is ignored with a warning.</summary>
    public void SetInteger(string name, int value)
    {
        int i = Param(name, AnimatorParameterType.Int);
        if (i >= 0) _values[i] = value;
    }

    /// <summary>The bool (or trigger) parameter's value; false for one that does not exist.</summary>
    public bool GetBool(string name) => TryIndex(name, out int i) && _values[i] != 0f;

    /// <summary>Sets a bool parameter; an unknown name is ignored with a warning.</summary>
    public void SetBool(string name, bool value)
    {
        int i = Param(name, AnimatorParameterType.Bool);
        if (i >= 0) _values[i] = value ? 1f : 0f;
    }

    /// <summary>Switches a trigger on; the first transition that tests it switches it off again.</summary>
    public void SetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        if (i >= 0) _values[i] = 1f;
    }

    /// <summary>Switches a trigger off before any transition has used it.</summary>
    public void ResetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        if (i >= 0) _values[i] = 0f;
    }

    // ---- layers and states -----------------------------------------------------------------------

    private void EnsureLayers()
    {
        if (_controller == null || _layers.Length == _controller.Layers.Count) return;
        _layers = new LayerRuntime[_controller.Layers.Count];
        for (int i = 0; i < _layers.Length; i++) _layers[i] = new LayerRuntime(_controller.Layers[i]);
    }

    /// <summary>How many layers its controller has (0 without one).</summary>
    public int LayerCount => _controller?.Layers.Count ?? 0;

    /// <summary>The index of the layer with that name, or -1.</summary>
    public int GetLayerIndex(string name)
    {
        if (_controller == null) return -1;
        for (int i = 0; i < _controller.Layers.Count; i++)
            if (_controller.Layers[i].Name == name) return i;
        return -1;
    }

    /// <summary>The name of layer <paramref name="layer"/>, or "" out of range.</summary>
    public string GetLayerName(int layer) => _controller != null && (uint)layer < (uint)_controller.Layers.Count ? _controller.Layers[layer].Name : "";

    /// <summary>The weight of layer <paramref name="layer"/>, 0 to 1 (0 out of range).</summary>
    public float GetLayerWeight(int layer)
    {
        EnsureLayers();
        return (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f;
    }

    /// <summary>The layer's weight, 0 to 1 (the base layer always counts fully).</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        EnsureLayers();
        if ((uint)layer >= (uint)_layers.Length || !float.IsFinite(weight)) return;
        _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>
    /// What layer <paramref name="layer"/> plays now: in a transition, the state it fades from (or to,
    /// after a cut into the fade). Empty out of range.
    /// </summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        EnsureLayers();
        if ((uint)layer >= (uint)_layers.Length) return default;
        var l = _layers[layer];
        // Cut into a fade, the layer fades out a still pose: the state it fades to is what plays.
        var s = l.Current ?? l.Next;
        return s == null ? default : Info(s);
    }

    /// <summary>The state a layer is fading into, or nothing outside a transition.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        EnsureLayers();
        if ((uint)layer >= (uint)_layers.Length || _layers[layer].Next == null) return default;
        return Info(_layers[layer].Next!);
    }

    /// <summary>Whether layer <paramref name="layer"/> is fading from one state into another.</summary>
    public bool IsInTransition(int layer)
    {
        EnsureLayers();
        return (uint)layer < (uint)_layers.Length && _layers[layer].Next != null;
    }

    /// <summary>Whether the state playing on any layer (or the one a layer is fading into) carries the tag.</summary>
    public bool HasTag(string tag)
    {
        EnsureLayers();
        foreach (var l in _layers)
        {
            if (l.Current?.State.Tag == tag && l.Current.State.Tag.Length > 0) return true;
            if (l.Next?.State.Tag == tag && l.Next.State.Tag.Length > 0) return true;
        }
        return false;
    }

    private AnimatorStateInfo Info(StateRuntime s) => new(s.State, s.NormalizedTime, s.LastDuration);

    /// <summary>Jumps straight to a state (on the given layer, or on every layer that has it), at a normalised time.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        EnsureLayers();
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var st = _layers[i].Def.FindState(stateName);
            if (st == null) continue;
            _layers[i].Enter(st, normalizedTime);
        }
    }

    /// <summary>Fades to a state over <paramref name="seconds"/> (on the given layer, or on every layer that has it).</summary>
    public void CrossFade(string stateName, float seconds, int layer = -1, float normalizedTime = 0f)
    {
        EnsureLayers();
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var st = _layers[i].Def.FindState(stateName);
            if (st == null) continue;
            StartTransition(_layers[i], st, seconds, normalizedTime);
        }
    }

    // ---- bones and IK ----------------------------------------------------------------------------

    /// <summary>The object of a humanoid bone, or null when the animator is not humanoid or the rig lacks it.</summary>
    public Transform? GetBoneTransform(HumanBone bone)
    {
        EnsureRig();
        return _rig?.Bone(bone);
    }

    /// <summary>Where the goal's hand or foot should be, in world space, for the next IK pass.</summary>
    public void SetIKPosition(IKGoal goal, Vector3 position) => _ik[(int)goal].Position = position;

    /// <summary>The world rotation the goal's hand or foot should take.</summary>
    public void SetIKRotation(IKGoal goal, Quaternion rotation) => _ik[(int)goal].Rotation = rotation;

    /// <summary>How far the limb reaches for <see cref="SetIKPosition"/>: 0 (not at all, the default) to 1 (all the way).</summary>
    public void SetIKPositionWeight(IKGoal goal, float weight) => _ik[(int)goal].PositionWeight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;

    /// <summary>How much of <see cref="SetIKRotation"/> the hand or foot takes, 0 to 1.</summary>
    public void SetIKRotationWeight(IKGoal goal, float weight) => _ik[(int)goal].RotationWeight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;

    /// <summary>A point the middle joint (elbow or knee) bends toward; null lets it bend as animated.</summary>
    public void SetIKHintPosition(IKGoal goal, Vector3? hint) => _ik[(int)goal].Hint = hint;

    /// <summary>The goal's world position as last set.</summary>
    public Vector3 GetIKPosition(IKGoal goal) => _ik[(int)goal].Position;

    /// <summary>The goal's world rotation as last set.</summary>
    public Quaternion GetIKRotation(IKGoal goal) => _ik[(int)goal].Rotation;

    /// <summary>The goal's position weight as last set.</summary>
    public float GetIKPositionWeight(IKGoal goal) => _ik[(int)goal].PositionWeight;

    /// <summary>The goal's rotation weight as last set.</summary>
    public float GetIKRotationWeight(IKGoal goal) => _ik[(int)goal].RotationWeight;

    private struct IKGoalState
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
        public Vector3? Hint;
    }

    // ---- evaluation ------------------------------------------------------------------------------

    /// <summary>Forgets the bound objects and their rest pose; the next evaluation binds afresh.</summary>
    public void Rebind() => _rig = null;

    private void EnsureRig()
    {
        if (_rig != null || !IsAttached) return;
        _rig = new PoseRig(Transform, _avatar, SceneObject.Runtime?.Log);
        _rigVersion = -1;
        EnsureLayers();
        foreach (var l in _layers) l.Masks = null;
        if (_controller != null)
            foreach (var clip in _controller.AllClips())
            {
                _rig.Bind(clip);
                // The operations its events call on this object's behaviours, looked up before a fight first fires them.
                foreach (var e in clip.EventList)
                    foreach (var c in SceneObject.Components)
                        if (c is Behaviour) MethodCache.Prepare(c.GetType(), e.Function);
            }
        // Every layer's poses at the rig's size now, while the object is set up: the first fade cut
        // short in a fight takes its snapshot without growing a buffer.
        foreach (var l in _layers)
        {
            l.Output.EnsureSize(_rig);
            l.Snapshot.EnsureSize(_rig);
        }
        // And a memo for each blend tree it can play, so a tree first played in a fight finds its own.
        if (_controller != null)
            foreach (var layer in _controller.Layers)
                foreach (var state in layer.States)
                    PrepareTree(state.Motion);
    }

    private void PrepareTree(Motion? m)
    {
        if (m is not BlendTree tree || _treeWeights.ContainsKey(tree)) return;
        _treeWeights[tree] = new TreeMemo { Weights = new float[tree.Children.Count] };
        tree.Refresh();
        foreach (var child in tree.Children) PrepareTree(child.Motion);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds and poses the object (the animation system calls it).</summary>
    [MethodImpl(FramePass.Optimised)]
    internal void Evaluate(float deltaTime)
    {
        if (_controller == null || !IsAttached) return;
        EnsureRig();
        EnsureLayers();
        var rig = _rig!;
        float dt = float.IsFinite(deltaTime) ? MathF.Max(0f, deltaTime) * MathF.Max(0f, Speed) : 0f;

        if (_rigVersion != rig.Version)
        {
            _rigVersion = rig.Version;
            foreach (var l in _layers)
                l.Masks = l.Def.Mask == null ? null : rig.MaskWeights(l.Def.Mask);
        }

        if (_restartLayers)
        {
            _restartLayers = false;
            foreach (var l in _layers)
            {
                l.Current = null;
                l.Next = null;
                l.FromSnapshot = false;
            }
        }

        var prof = SceneObject.Runtime?.Profiler;
        long t0 = prof != null ? FrameProfiler.Now() : 0;
        _pendingEvents.Clear();
        for (int i = 0; i < _layers.Length; i++) Advance(_layers[i], dt);
        long t1 = prof != null ? FrameProfiler.Now() : 0;

        rig.LoadRest(_final);
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            float w = i == 0 ? 1f : l.Weight;
            if (!l.FromSnapshot && Motionless(l.Current) && Motionless(l.Next))
            {
                // A layer playing no motion touches no slot: its pose is empty and lays nothing over the others.
                if (!l.OutputEmpty) l.Output.Clear(rig);
                l.OutputEmpty = true;
                l.OutputStale = false;
                continue;
            }
            if (w <= 0f && l.Next == null && !l.FromSnapshot)
            {
                // Weighted out and not fading: nothing of it shows. Its pose is only worked out should a
                // fade be cut short from it before the next evaluation (see StartTransition).
                l.OutputStale = true;
                continue;
            }
            PoseLayer(l, rig);
            if (w > 0f) rig.Composite(l.Output, w, l.Masks, _final);
        }
        long t2 = prof != null ? FrameProfiler.Now() : 0;
        rig.Apply(_final);
        EvaluationCount++;
        long t3 = prof != null ? FrameProfiler.Now() : 0;

        IKPass?.Invoke(this);
        SolveIK();

        if (FireEvents && _pendingEvents.Count > 0)
        {
            // The events of this evaluation move to a list of their own, so that whatever they call
            // may start the next collection; both lists are kept for the next time.
            (_firingEvents, _pendingEvents) = (_pendingEvents, _firingEvents);
            _pendingEvents.Clear();
            try
            {
                for (int i = 0; i < _firingEvents.Count; i++)
                {
                    if (!IsAttached || SceneObject.IsDestroyed) break;
                    var (fn, arg) = _firingEvents[i];
                    SceneObject.CallByName(fn, arg);
                }
            }
            finally { _firingEvents.Clear(); }
        }
        Evaluated?.Invoke(this);
        if (prof != null)
        {
            prof.Add("animation: state machines", t0, t1);
            prof.Add("animation: sample and blend", t1, t2);
            prof.Add("animation: write bones", t2, t3);
            prof.Add("animation: IK, events, listeners", t3, FrameProfiler.Now());
            _profileKey ??= $"animation: {_controller.Name} ({rig.SlotCount} slots)";
            prof.Add(_profileKey, t0, FrameProfiler.Now());
        }
    }

    private string? _profileKey;

    private static bool Motionless(StateRuntime? s) => s == null || s.State.Motion == null;

    /// <summary>Works out a layer's own pose (its states blended, slots it leaves partly open filled from the layers below).</summary>
    [MethodImpl(FramePass.Optimised)]
    private void PoseLayer(LayerRuntime l, PoseRig rig)
    {
        _acc.Clear(rig);
        float f = l.Next == null ? 0f : l.TransitionProgress;
        if (l.FromSnapshot) _acc.AccumulateResolved(l.Snapshot, 1f - f, rig);
        else if (l.Current != null) AccumulateState(l.Current, l.Next == null ? 1f : 1f - f, rig);
        if (l.Next != null) AccumulateState(l.Next, f, rig);
        rig.Resolve(_acc, _final, l.Output);
        l.OutputEmpty = false;
        l.OutputStale = false;
    }

    private void SolveIK()
    {
        if (_rig == null) return;
        for (int g = 0; g < 4; g++)
        {
            ref var goal = ref _ik[g];
            if (goal.PositionWeight <= 0f && goal.RotationWeight <= 0f) continue;
            var (r, m, e) = HumanoidAvatar.ChainOf((IKGoal)g);
            var a = _rig.Bone(r);
            var b = _rig.Bone(m);
            var c = _rig.Bone(e);
            if (a == null || b == null || c == null) continue;
            bool leg = g >= 2;
            var fallback = Transform.TransformDirection(leg ? Vector3.UnitZ : -Vector3.UnitZ);
            TwoBoneIK.Solve(a, b, c, goal.Position, goal.PositionWeight, goal.Rotation, goal.RotationWeight, goal.Hint, fallback);
        }
    }

    private void AccumulateState(StateRuntime s, float weight, PoseRig rig)
    {
        if (weight <= 0f || s.State.Motion == null) return;
        AccumulateMotion(s.State.Motion, s.NormalizedTime, weight, rig);
    }

    private void AccumulateMotion(Motion m, float normalizedTime, float weight, PoseRig rig)
    {
        if (m is AnimationClip clip)
        {
            float t = clip.Loop ? Frac(normalizedTime) * clip.Length : Math.Clamp(normalizedTime, 0f, 1f) * clip.Length;
            rig.Accumulate(clip, rig.Bind(clip), t, weight, _acc);
            return;
        }
        if (m is BlendTree tree)
        {
            var w = TreeWeights(tree);
            for (int i = 0; i < tree.Children.Count; i++)
            {
                if (w[i] <= 1e-4f) continue;
                AccumulateMotion(tree.Children[i].Motion, normalizedTime, weight * w[i], rig);
            }
        }
    }

    private readonly Dictionary<BlendTree, TreeMemo> _treeWeights = new();

    /// <summary>A tree's weights as worked out last, for which parameter values and which children.</summary>
    private sealed class TreeMemo
    {
        public float[] Weights = Array.Empty<float>();
        public float X, Y;
        public int TreeVersion = -1;
    }

    // A tree's weights depend on nothing but its children and the parameter values: while neither
    // changed they are not worked out again (advancing, events and sampling each ask for them, and a
    // character standing still asks with the same values frame after frame).
    private float[] TreeWeights(BlendTree tree)
    {
        if (!_treeWeights.TryGetValue(tree, out var memo)) _treeWeights[tree] = memo = new TreeMemo();
        float x = GetFloat(tree.ParameterX);
        float y = tree.ParameterY != null ? GetFloat(tree.ParameterY) : 0f;
        int version = tree.Refresh();
        if (memo.TreeVersion == version && memo.X.Equals(x) && memo.Y.Equals(y)) return memo.Weights;
        if (memo.Weights.Length != tree.Children.Count) memo.Weights = new float[tree.Children.Count];
        tree.ComputeWeights(x, y, memo.Weights);
        memo.X = x;
        memo.Y = y;
        memo.TreeVersion = version;
        return memo.Weights;
    }

    /// <summary>Seconds of one play of a motion with the current parameters (trees: the blend of their children).</summary>
    private float DurationOf(Motion? m)
    {
        if (m == null) return 1f;
        if (m is AnimationClip c) return c.Length;
        if (m is BlendTree tree)
        {
            var w = TreeWeights(tree);
            float d = 0f;
            for (int i = 0; i < tree.Children.Count; i++)
            {
                if (w[i] <= 0f) continue;
                float scale = tree.Children[i].TimeScale;
                d += w[i] * DurationOf(tree.Children[i].Motion) / (scale > 1e-4f ? scale : 1f);
            }
            return d;
        }
        return 1f;
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    private float SpeedOf(AnimatorState s)
    {
        float k = s.Speed;
        if (s.SpeedParameter != null) k *= GetFloat(s.SpeedParameter);
        return float.IsFinite(k) ? k : 0f;
    }

    [MethodImpl(FramePass.Optimised)]
    private void Advance(LayerRuntime l, float dt)
    {
        if (l.Current == null && !l.FromSnapshot)
        {
            if (l.Def.DefaultState == null) return;
            l.Enter(l.Def.DefaultState, 0f);
        }

        if (l.Current != null) AdvanceState(l.Current, dt);
        if (l.Next != null)
        {
            AdvanceState(l.Next, dt);
            l.TransitionTime += dt;
            if (l.TransitionTime >= l.TransitionDuration)
            {
                l.Current = l.Next;
                l.Next = null;
                l.FromSnapshot = false;
            }
        }

        // Transitions from any state are tested first and may cut into a running fade.
        foreach (var tr in l.Def.AnyStateTransitions)
        {
            var playing = l.Next?.State ?? l.Current?.State;
            if (!tr.CanTransitionToSelf && playing == tr.Destination) continue;
            if (!ConditionsHold(tr, l.Next ?? l.Current)) continue;
            Take(l, tr);
            return;
        }
        // Then the transitions of the state that plays; during a fade, those of the state faded to,
        // which may turn the fade round (a panel sent back before it arrived glides back from where it is).
        var from = l.Next ?? l.Current;
        if (from == null) return;
        foreach (var tr in from.State.Transitions)
        {
            if (!ConditionsHold(tr, from)) continue;
            Take(l, tr);
            return;
        }
    }

    private void AdvanceState(StateRuntime s, float dt)
    {
        float duration = DurationOf(s.State.Motion);
        s.LastDuration = duration;
        float prev = s.NormalizedTime;
        float step = dt * SpeedOf(s.State);
        if (duration > 1e-4f) s.NormalizedTime += step / duration;
        else if (step > 0f) s.NormalizedTime = MathF.Max(s.NormalizedTime, 1f) + (s.State.Motion?.IsLooping == true ? step : 0f);
        if (FireEvents && s.State.Motion != null) CollectEvents(s.State.Motion, prev, s.NormalizedTime, s.FirstAdvance);
        s.FirstAdvance = false;
    }

    private void CollectEvents(Motion m, float prev, float cur, bool first)
    {
        if (m is BlendTree tree)
        {
            // A tree's events come from its strongest child, so that blended copies of a step do not fire twice.
            var w = TreeWeights(tree);
            int best = -1;
            float bw = 0f;
            for (int i = 0; i < w.Length; i++)
                if (w[i] > bw) { bw = w[i]; best = i; }
            if (best >= 0) CollectEvents(tree.Children[best].Motion, prev, cur, first);
            return;
        }
        if (m is not AnimationClip clip || clip.EventList.Count == 0) return;
        var events = clip.EventList;
        float len = clip.Length;
        if (!clip.Loop || len <= 0f)
        {
            float a = Math.Clamp(prev, 0f, 1f) * len, b = Math.Clamp(cur, 0f, 1f) * len;
            foreach (var e in events)
                if ((e.Time > a || (first && e.Time >= a)) && e.Time <= b) _pendingEvents.Add((e.Function, e.Argument));
            return;
        }
        // A loop: walk the cycles the step crossed (at most a few, should time jump far ahead).
        int c0 = (int)MathF.Floor(prev), c1 = (int)MathF.Floor(cur);
        if (c1 - c0 > 4) c0 = c1 - 4;
        for (int c = c0; c <= c1; c++)
        {
            float a = (MathF.Max(prev, c) - c) * len, b = (MathF.Min(cur, c + 1) - c) * len;
            bool startOfRun = first && c == c0;
            foreach (var e in events)
            {
                // An event at 0 also belongs to the end of each cycle, so that it fires at every wrap.
                float t = e.Time <= 0f && !startOfRun ? len : e.Time;
                if ((t > a || (startOfRun && t >= a)) && t <= b) _pendingEvents.Add((e.Function, e.Argument));
            }
        }
    }

    private bool ConditionsHold(StateTransition tr, StateRuntime? source)
    {
        if (tr.HasExitTime && (source == null || source.NormalizedTime < tr.ExitTime)) return false;
        var conditions = tr.Conditions;
        var slots = ConditionSlotsOf(tr);
        for (int k = 0; k < conditions.Count; k++)
        {
            var c = conditions[k];
            // Parameters are only ever added at the end of the controller's list, so a slot inside this
            // animator's values is the parameter's own; one beyond them was added after it was set up.
            int i = slots[k];
            if ((uint)i >= (uint)_values.Length)
            {
                WarnOnce(c.Parameter, $"a transition tests '{c.Parameter}', which does not exist");
                return false;
            }
            float v = _values[i];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private int[] ConditionSlotsOf(StateTransition tr)
    {
        var conditions = tr.Conditions;
        var parameters = _controller!.Parameters;
        var known = tr.Slots;
        bool current = known != null && known.ParameterCount == parameters.Count && known.Slots.Length == conditions.Count;
        for (int k = 0; current && k < conditions.Count; k++)
            current = ReferenceEquals(known!.Names[k], conditions[k].Parameter);
        if (current) return known!.Slots;

        var slots = new int[conditions.Count];
        var names = new string[conditions.Count];
        for (int k = 0; k < slots.Length; k++)
        {
            names[k] = conditions[k].Parameter;
            slots[k] = -1;
            for (int p = 0; p < parameters.Count; p++)
                if (parameters[p].Name == names[k]) { slots[k] = p; break; }
        }
        tr.Slots = new ConditionSlots(names, slots, parameters.Count);
        return slots;
    }

    private void Take(LayerRuntime l, StateTransition tr)
    {
        foreach (var c in tr.Conditions)
            if (_index.TryGetValue(c.Parameter, out int i) && _types[i] == AnimatorParameterType.Trigger) _values[i] = 0f;
        StartTransition(l, tr.Destination, tr.Duration, tr.Offset, tr.Easing);
    }

    private void StartTransition(LayerRuntime l, AnimatorState destination, float seconds, float offset, Ease ease = Ease.Linear)
    {
        if (seconds <= 0f || (l.Current == null && !l.FromSnapshot))
        {
            l.Enter(destination, offset);
            return;
        }
        if (l.Next != null)
        {
            // Cutting into a fade: fade out from the pose the layer showed last. A weighted-out layer
            // whose pose was not worked out then takes the pose it has now.
            if (l.OutputStale) PoseLayer(l, _rig!);
            l.Snapshot.CopyFrom(l.Output, _rig!);
            l.FromSnapshot = true;
            l.Current = null;
        }
        l.Next = l.Fresh(destination, offset);
        l.TransitionTime = 0f;
        l.TransitionDuration = seconds;
        l.TransitionEase = ease;
    }

    private sealed class StateRuntime
    {
        public AnimatorState State = null!;
        public float NormalizedTime;
        public float LastDuration;
        public bool FirstAdvance;

        public StateRuntime Reset(AnimatorState state, float normalizedTime)
        {
            State = state;
            NormalizedTime = normalizedTime;
            LastDuration = 0f;
            FirstAdvance = true;
            return this;
        }
    }

    private sealed class LayerRuntime
    {
        public LayerRuntime(AnimatorLayer def)
        {
            Def = def;
            Weight = def.DefaultWeight;
        }

        public readonly AnimatorLayer Def;
        public float Weight;
        public float[]? Masks;
        public StateRuntime? Current;
        public StateRuntime? Next;
        public float TransitionTime;
        public float TransitionDuration;
        public Ease TransitionEase;
        public bool FromSnapshot;
        /// <summary>The layer played no motion at its last evaluation: <see cref="Output"/> touches no slot.</summary>
        public bool OutputEmpty;
        /// <summary>The layer was weighted out at its last evaluation and its pose left as it was before.</summary>
        public bool OutputStale;
        public readonly PoseBuffer Snapshot = new();
        public readonly PoseBuffer Output = new();

        public float TransitionProgress =>
            TransitionDuration <= 0f ? 1f : Easing.Apply(TransitionEase, Math.Clamp(TransitionTime / TransitionDuration, 0f, 1f));

        public void Enter(AnimatorState state, float normalizedTime)
        {
            Current = Fresh(state, normalizedTime);
            Next = null;
            FromSnapshot = false;
        }

        // A layer plays at most two states at once (one fading out, one in): of three, one is always free,
        // so a transition takes it instead of making a new one (fights change states many times a second).
        private readonly StateRuntime[] _states = { new(), new(), new() };

        /// <summary>A state to play that is neither the current nor the next one, set to start.</summary>
        public StateRuntime Fresh(AnimatorState state, float normalizedTime)
        {
            foreach (var s in _states)
                if (s != Current && s != Next) return s.Reset(state, normalizedTime);
            throw new InvalidOperationException("a layer plays two states at most");
        }
    }
}
