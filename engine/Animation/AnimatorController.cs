using System.Numerics;
using System.Runtime.CompilerServices;

namespace Keepfall.Engine;

/// <summary>The kinds of value a state machine's parameter holds.</summary>
public enum AnimatorParameterType
{
    /// <summary>A number, set at once or damped toward a value.</summary>
    Float,

    /// <summary>A whole number; conditions compare it exactly.</summary>
    Int,

    /// <summary>On or off; it stays as set.</summary>
    Bool,
    /// <summary>A bool that a transition using it switches off again when it is taken.</summary>
    Trigger,
}

/// <summary>A named value of a state machine, with its starting value.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
    }

    /// <summary>The name animators set and conditions test it by.</summary>
    public string Name { get; }

    /// <summary>The kind of value it holds.</summary>
    public AnimatorParameterType Type { get; }

    /// <summary>The starting value (bools and triggers: 1 for on).</summary>
    public float DefaultValue { get; }
}

/// <summary>How a transition's condition tests its parameter against its threshold.</summary>
public enum ConditionMode
{
    /// <summary>A bool or trigger is on.</summary>
    If,
    /// <summary>A bool is off.</summary>
    IfNot,

    /// <summary>The parameter is above the threshold.</summary>
    Greater,

    /// <summary>The parameter is below the threshold.</summary>
    Less,

    /// <summary>The parameter is exactly the threshold (for ints).</summary>
    Equals,

    /// <summary>The parameter is not the threshold (for ints).</summary>
    NotEqual,
}

/// <summary>One test of a transition on a parameter.</summary>
public readonly record struct TransitionCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>The parameter slot (-1: none) of each condition of a transition, with what it was worked out from.</summary>
internal sealed class ConditionSlots(string[] names, int[] slots, int parameterCount)
{
    public readonly string[] Names = names;
    public readonly int[] Slots = slots;
    public readonly int ParameterCount = parameterCount;
}

/// <summary>
/// A way from one state to another: taken when every condition holds (and, with an exit time, once the
/// source state's normalised time has reached it), cross-fading over <see cref="Duration"/> seconds.
/// </summary>
public sealed class StateTransition
{
    internal StateTransition(AnimatorState destination) => Destination = destination;

    /// <summary>The state it leads to (always on the same layer).</summary>
    public AnimatorState Destination { get; }

    /// <summary>The tests that must all hold; none means only the exit time (if any) counts.</summary>
    public List<TransitionCondition> Conditions { get; } = new();

    // Where each condition's parameter sits in the controller's list, worked out when first tested (see
    // Animator), so that testing a condition needs no look-up by name. One object replaced whole, as
    // controllers are shared by animators of runtimes that may run side by side.
    internal ConditionSlots? Slots;

    /// <summary>Whether the transition waits for <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }

    /// <summary>The source's normalised time (1 = its end) from which the transition may be taken.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Length of the cross-fade in seconds.</summary>
    public float Duration { get; set; } = 0.2f;

    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset { get; set; }

    /// <summary>For transitions from any state: whether one may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; set; }

    /// <summary>The shape of the cross-fade over its duration (straight by default).</summary>
    public Ease Easing { get; set; } = Ease.Linear;

    /// <summary>Adds a test of <paramref name="parameter"/>; returns the transition, for chaining.</summary>
    public StateTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new TransitionCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>A bool or trigger condition: on (true) or off (false).</summary>
    public StateTransition When(string parameter, bool on = true) =>
        When(parameter, on ? ConditionMode.If : ConditionMode.IfNot);

    /// <summary>Adds a test that the float parameter is above <paramref name="threshold"/>.</summary>
    public StateTransition WhenGreater(string parameter, float threshold) => When(parameter, ConditionMode.Greater, threshold);

    /// <summary>Adds a test that the float parameter is below <paramref name="threshold"/>.</summary>
    public StateTransition WhenLess(string parameter, float threshold) => When(parameter, ConditionMode.Less, threshold);

    /// <summary>Adds a test that the int parameter is exactly <paramref name="value"/>.</summary>
    public StateTransition WhenEquals(string parameter, int value) => When(parameter, ConditionMode.Equals, value);

    /// <summary>Adds a test that the int parameter is not <paramref name="value"/>.</summary>
    public StateTransition WhenNotEqual(string parameter, int value) => When(parameter, ConditionMode.NotEqual, value);

    /// <summary>Waits until the source has played to <paramref name="exitTime"/> (normalised).</summary>
    public StateTransition AfterExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    /// <summary>Sets the cross-fade's length in seconds (0 cuts at once; negative counts as 0).</summary>
    public StateTransition Fade(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Sets the shape of the cross-fade.</summary>
    public StateTransition Eased(Ease ease)
    {
        Easing = ease;
        return this;
    }

    /// <summary>Starts the destination at <paramref name="normalizedTime"/> (0 its start, 1 its end).</summary>
    public StateTransition StartAt(float normalizedTime)
    {
        Offset = normalizedTime;
        return this;
    }

    /// <summary>The destination, for log lines.</summary>
    public override string ToString() => $"-> {Destination.Name}";
}

/// <summary>A state of a layer's state machine: the motion it plays, its speed and its tag.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(AnimatorLayer layer, string name, Motion? motion)
    {
        Layer = layer;
        Name = name;
        Motion = motion;
    }

    /// <summary>The layer the state belongs to.</summary>
    public AnimatorLayer Layer { get; }

    /// <summary>The state's name, unique in its layer; <see cref="Animator.Play"/> and state checks use it.</summary>
    public string Name { get; }

    /// <summary>What the state plays; a state without motion leaves what it animates alone.</summary>
    public Motion? Motion { get; set; }

    /// <summary>A label the game tests ("Reload", "IsEquipping", "Attack").</summary>
    public string Tag { get; set; } = "";

    /// <summary>How fast the motion plays (1 as made); an animator's own speed and <see cref="SpeedParameter"/> multiply it.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter that multiplies <see cref="Speed"/>, if set.</summary>
    public string? SpeedParameter { get; set; }

    /// <summary>The ways out of this state, tested in order after the layer's any-state transitions.</summary>
    public List<StateTransition> Transitions { get; } = new();

    /// <summary>
    /// Adds a transition to <paramref name="destination"/> (a state of the same layer); set its
    /// conditions on the result.
    /// </summary>
    public StateTransition AddTransition(AnimatorState destination)
    {
        if (destination.Layer != Layer) throw new ArgumentException("a transition stays inside its layer", nameof(destination));
        var t = new StateTransition(destination);
        Transitions.Add(t);
        return t;
    }

    /// <summary>A transition out once the state has played to its end, fading over <paramref name="fade"/> seconds.</summary>
    public StateTransition AddExitTransition(AnimatorState destination, float exitTime = 1f, float fade = 0.2f) =>
        AddTransition(destination).AfterExitTime(exitTime).Fade(fade);

    /// <summary>Sets <see cref="Tag"/>; returns the state, for chaining.</summary>
    public AnimatorState WithTag(string tag)
    {
        Tag = tag;
        return this;
    }

    /// <summary>Sets <see cref="Speed"/> and the parameter that multiplies it; returns the state, for chaining.</summary>
    public AnimatorState WithSpeed(float speed, string? parameter = null)
    {
        Speed = speed;
        SpeedParameter = parameter;
        return this;
    }

    /// <summary>The name, for log lines.</summary>
    public override string ToString() => $"AnimatorState({Name})";
}

/// <summary>
/// A layer: its own state machine, whose pose lies over the layers below with the layer's weight,
/// only on the bones of its mask. Layer 0 is the base.
/// </summary>
public sealed class AnimatorLayer
{
    internal AnimatorLayer(AnimatorController controller, string name)
    {
        Controller = controller;
        Name = name;
    }

    /// <summary>The controller the layer belongs to.</summary>
    public AnimatorController Controller { get; }

    /// <summary>The layer's name, unique in its controller; <see cref="Animator.GetLayerIndex"/> finds it.</summary>
    public string Name { get; }

    /// <summary>The weight each animator's layer starts with, 0 to 1 (1 unless set).</summary>
    public float DefaultWeight { get; set; } = 1f;

    /// <summary>Bones and paths the layer moves; null moves everything its clips animate.</summary>
    public BoneMask? Mask { get; set; }

    /// <summary>The layer's states, in the order they were added.</summary>
    public List<AnimatorState> States { get; } = new();

    /// <summary>Where the layer starts (the first state added unless set).</summary>
    public AnimatorState? DefaultState { get; set; }

    /// <summary>Transitions that may be taken from whatever state is playing, tested before the state's own.</summary>
    public List<StateTransition> AnyStateTransitions { get; } = new();

    /// <summary>
    /// Adds a state named <paramref name="name"/> playing <paramref name="motion"/> (none leaves things
    /// as they are); the first one added is the default. A name taken already throws.
    /// </summary>
    public AnimatorState AddState(string name, Motion? motion = null)
    {
        if (States.Any(s => s.Name == name)) throw new ArgumentException($"layer '{Name}' already has a state '{name}'", nameof(name));
        var s = new AnimatorState(this, name, motion);
        States.Add(s);
        DefaultState ??= s;
        return s;
    }

    /// <summary>The state of that exact name, or null.</summary>
    public AnimatorState? FindState(string name) => States.FirstOrDefault(s => s.Name == name);

    /// <summary>Adds a transition that may be taken from whatever state plays (tested before the state's own).</summary>
    public StateTransition AddAnyStateTransition(AnimatorState destination)
    {
        if (destination.Layer != this) throw new ArgumentException("a transition stays inside its layer", nameof(destination));
        var t = new StateTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    /// <summary>Sets <see cref="DefaultWeight"/>; returns the layer, for chaining.</summary>
    public AnimatorLayer WithWeight(float weight)
    {
        DefaultWeight = weight;
        return this;
    }

    /// <summary>Sets <see cref="Mask"/>; returns the layer, for chaining.</summary>
    public AnimatorLayer WithMask(BoneMask mask)
    {
        Mask = mask;
        return this;
    }

    /// <summary>The name, for log lines.</summary>
    public override string ToString() => $"AnimatorLayer({Name})";
}

/// <summary>
/// A state machine description shared by any number of animators: parameters and layers of states with
/// transitions. Built in code as an editor would; each animator keeps its own parameter values and
/// playing states.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();

    /// <summary>An empty controller named <paramref name="name"/>: add parameters and layers to it.</summary>
    public AnimatorController(string name) => Name = name;

    /// <summary>The controller's name, for log lines.</summary>
    public string Name { get; }

    /// <summary>The parameters, in the order they were added (each animator copies their starting values).</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    /// <summary>The layers, base first; later layers lie over earlier ones.</summary>
    public List<AnimatorLayer> Layers { get; } = new();

    /// <summary>Adds a layer named <paramref name="name"/> on top; a name taken already throws.</summary>
    public AnimatorLayer AddLayer(string name)
    {
        if (Layers.Any(l => l.Name == name)) throw new ArgumentException($"controller '{Name}' already has a layer '{name}'", nameof(name));
        var l = new AnimatorLayer(this, name);
        Layers.Add(l);
        return l;
    }

    /// <summary>The layer of that exact name, or null.</summary>
    public AnimatorLayer? FindLayer(string name) => Layers.FirstOrDefault(l => l.Name == name);

    private AnimatorController Add(string name, AnimatorParameterType type, float value)
    {
        if (_parameters.Any(p => p.Name == name)) throw new ArgumentException($"controller '{Name}' already has a parameter '{name}'", nameof(name));
        _parameters.Add(new AnimatorParameter(name, type, value));
        return this;
    }

    /// <summary>
    /// Adds a float parameter starting at <paramref name="value"/>; returns the controller, for chaining.
    /// A name taken already throws.
    /// </summary>
    public AnimatorController AddFloat(string name, float value = 0f) => Add(name, AnimatorParameterType.Float, value);

    /// <summary>Adds an int parameter starting at <paramref name="value"/>.</summary>
    public AnimatorController AddInt(string name, int value = 0) => Add(name, AnimatorParameterType.Int, value);

    /// <summary>Adds a bool parameter starting at <paramref name="value"/>.</summary>
    public AnimatorController AddBool(string name, bool value = false) => Add(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    /// <summary>Adds a trigger, off at the start.</summary>
    public AnimatorController AddTrigger(string name) => Add(name, AnimatorParameterType.Trigger, 0f);

    /// <summary>The parameter of that exact name, or null.</summary>
    public AnimatorParameter? FindParameter(string name) => _parameters.FirstOrDefault(p => p.Name == name);

    /// <summary>Every clip any state can play, each once.</summary>
    public IEnumerable<AnimationClip> AllClips()
    {
        var seen = new HashSet<AnimationClip>();
        foreach (var l in Layers)
            foreach (var s in l.States)
                foreach (var c in ClipsOf(s.Motion))
                    if (seen.Add(c)) yield return c;
    }

    internal static IEnumerable<AnimationClip> ClipsOf(Motion? m)
    {
        if (m is AnimationClip c) yield return c;
        else if (m is BlendTree t)
            foreach (var child in t.Children)
                foreach (var cc in ClipsOf(child.Motion))
                    yield return cc;
    }

    /// <summary>The name, for log lines.</summary>
    public override string ToString() => $"AnimatorController({Name})";
}

/// <summary>How a blend tree places its children.</summary>
public enum BlendTreeType
{
    /// <summary>Children on a line of one parameter.</summary>
    Simple1D,
    /// <summary>Children at points of a plane of two parameters (gradient bands: any layout of points).</summary>
    Freeform2D,
}

/// <summary>One motion of a blend tree, at its place on the tree's parameter line or plane.</summary>
public sealed class BlendChild
{
    internal BlendChild(Motion motion, float threshold, Vector2 position, float timeScale)
    {
        Motion = motion;
        Threshold = threshold;
        Position = position;
        TimeScale = timeScale;
    }

    /// <summary>The child's motion (a clip or another tree).</summary>
    public Motion Motion { get; }

    /// <summary>Where a child of a 1D tree sits on the parameter's line.</summary>
    public float Threshold { get; }

    /// <summary>Where a child of a 2D tree sits on the plane of its two parameters.</summary>
    public Vector2 Position { get; }

    /// <summary>Plays the child faster (above 1) or slower than its own length says.</summary>
    public float TimeScale { get; }
}

/// <summary>
/// Mixes several motions by one or two float parameters (speed, direction). The children share their
/// normalised time, so cycles that start on the same footfall stay in step while they blend, and the
/// tree's length is the blend of its children's lengths.
/// </summary>
public sealed class BlendTree : Motion
{
    /// <summary>A tree blended by <paramref name="parameterX"/>, and by <paramref name="parameterY"/> too when given (a 2D tree).</summary>
    public BlendTree(string name, string parameterX, string? parameterY = null) : base(name)
    {
        ParameterX = parameterX;
        ParameterY = parameterY;
        Type = parameterY == null ? BlendTreeType.Simple1D : BlendTreeType.Freeform2D;
    }

    /// <summary>1D or 2D, from whether a second parameter was given.</summary>
    public BlendTreeType Type { get; }

    /// <summary>The float parameter of the tree's line, or of its plane's x.</summary>
    public string ParameterX { get; }

    /// <summary>The float parameter of the plane's y, or null for a 1D tree.</summary>
    public string? ParameterY { get; }

    /// <summary>The children, in the order they were added.</summary>
    public List<BlendChild> Children { get; } = new();

    /// <summary>Whether the tree loops: as its first child does.</summary>
    public override bool IsLooping => Children.Count > 0 && Children[0].Motion.IsLooping;

    /// <summary>A child of a 1D tree at a threshold.</summary>
    public BlendTree Add(Motion motion, float threshold, float timeScale = 1f)
    {
        if (Type != BlendTreeType.Simple1D) throw new InvalidOperationException("a 2D tree places children at points");
        Children.Add(new BlendChild(motion, threshold, new Vector2(threshold, 0), timeScale));
        Children.Sort(static (a, b) => a.Threshold.CompareTo(b.Threshold));
        return this;
    }

    /// <summary>A child of a 2D tree at a point.</summary>
    public BlendTree Add(Motion motion, Vector2 position, float timeScale = 1f)
    {
        if (Type != BlendTreeType.Freeform2D) throw new InvalidOperationException("a 1D tree places children at thresholds");
        Children.Add(new BlendChild(motion, position.X, position, timeScale));
        return this;
    }

    // The children as they were when the bands below were worked out (the list may be changed directly).
    private BlendChild[] _known = Array.Empty<BlendChild>();
    // For each child i, from _bandStart[i] to _bandStart[i + 1]: the way from it to every other child at
    // a distinct place, and that way's squared length.
    private int[] _bandStart = Array.Empty<int>();
    private Vector2[] _bandWay = Array.Empty<Vector2>();
    private float[] _bandLength2 = Array.Empty<float>();

    /// <summary>Grows whenever the children are found to have changed since they were last looked at.</summary>
    internal int Version { get; private set; }

    /// <summary>Makes sure the bands are those of the children now; returns <see cref="Version"/>.</summary>
    internal int Refresh()
    {
        int n = Children.Count;
        bool same = _known.Length == n;
        for (int i = 0; same && i < n; i++) same = ReferenceEquals(_known[i], Children[i]);
        if (same) return Version;
        Version++;
        _known = Children.ToArray();
        if (Type != BlendTreeType.Freeform2D) return Version;
        _bandStart = new int[n + 1];
        var way = new List<Vector2>(n * n);
        var length2 = new List<float>(n * n);
        for (int i = 0; i < n; i++)
        {
            _bandStart[i] = way.Count;
            var pi = _known[i].Position;
            for (int j = 0; j < n; j++)
            {
                if (j == i) continue;
                var pij = _known[j].Position - pi;
                float len2 = pij.LengthSquared();
                if (len2 < 1e-8f) continue;
                way.Add(pij);
                length2.Add(len2);
            }
        }
        _bandStart[n] = way.Count;
        _bandWay = way.ToArray();
        _bandLength2 = length2.ToArray();
        return Version;
    }

    /// <summary>The weight of each child for the parameter values, written into <paramref name="weights"/> (summing to 1).</summary>
    [MethodImpl(FramePass.Optimised)]
    public void ComputeWeights(float x, float y, Span<float> weights)
    {
        int n = Children.Count;
        weights.Clear();
        if (n == 0) return;
        if (n == 1) { weights[0] = 1f; return; }
        if (!float.IsFinite(x)) x = 0f;
        if (!float.IsFinite(y)) y = 0f;
        Refresh();
        var children = _known;
        if (Type == BlendTreeType.Simple1D)
        {
            if (x <= children[0].Threshold) { weights[0] = 1f; return; }
            if (x >= children[n - 1].Threshold) { weights[n - 1] = 1f; return; }
            for (int i = 0; i < n - 1; i++)
            {
                float a = children[i].Threshold, b = children[i + 1].Threshold;
                if (x < a || x > b) continue;
                float u = b - a <= 1e-6f ? 0f : (x - a) / (b - a);
                weights[i] = 1f - u;
                weights[i + 1] = u;
                return;
            }
            return;
        }

        // Gradient band interpolation: each child's influence falls off toward every other child.
        var p = new Vector2(x, y);
        float sum = 0f;
        var way = _bandWay;
        var length2 = _bandLength2;
        for (int i = 0; i < n; i++)
        {
            var d = p - children[i].Position;
            float h = 1f;
            for (int k = _bandStart[i], end = _bandStart[i + 1]; k < end; k++)
            {
                float v = 1f - Vector2.Dot(d, way[k]) / length2[k];
                if (v < h) h = v;
            }
            h = MathF.Max(0f, h);
            weights[i] = h;
            sum += h;
        }
        if (sum > 1e-6f)
        {
            for (int i = 0; i < n; i++) weights[i] /= sum;
            return;
        }
        // Outside every band (should not happen with a sensible layout): the nearest child.
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float dd = Vector2.DistanceSquared(p, children[i].Position);
            if (dd < bestD) { bestD = dd; best = i; }
        }
        weights[best] = 1f;
    }
}
