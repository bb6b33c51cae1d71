namespace Keepfall.Engine;

/// <summary>
/// Plays named clips on its object without a state machine: <see cref="Play"/> starts one at once,
/// <see cref="CrossFade"/> fades from whatever plays to it. A collectable item, for one, plays
/// "Activate" when it is picked up. Clip events call operations by name on the object, as with the
/// animator. Switching the component off stops it where it is.
/// </summary>
public sealed class LegacyAnimation : Behaviour
{
    private readonly Dictionary<string, AnimationClip> _clips = new();
    private readonly List<Playing> _playing = new();
    private readonly PoseBuffer _acc = new();
    private readonly PoseBuffer _final = new();
    private readonly PoseBuffer _resolved = new();
    private readonly List<(string, object?)> _events = new();
    private PoseRig? _rig;
    private bool _autoPlayed;

    /// <summary>The clip played when the object first switches on (if <see cref="PlayAutomatically"/>).</summary>
    public AnimationClip? DefaultClip { get; set; }

    /// <summary>Whether <see cref="DefaultClip"/> plays by itself the first time the object switches on (on unless set).</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>When it advances and poses its object (in the frame's animation step unless set).</summary>
    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>The names clips can be played by.</summary>
    public IReadOnlyCollection<string> ClipNames => _clips.Keys;

    /// <summary>Adds a clip under its own name (or another one).</summary>
    public LegacyAnimation AddClip(AnimationClip clip, string? name = null)
    {
        _clips[name ?? clip.Name] = clip;
        DefaultClip ??= clip;
        return this;
    }

    /// <summary>The clip added under <paramref name="name"/>, or null.</summary>
    public AnimationClip? GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>Whether anything plays.</summary>
    public bool IsPlaying => _playing.Count > 0;

    /// <summary>Whether the named clip plays (also while it fades in).</summary>
    public bool IsPlayingClip(string name) => _playing.Exists(p => p.Name == name && p.TargetWeight > 0f);

    /// <summary>The clip that plays, or is fading in, with the most weight.</summary>
    public string? CurrentClip
    {
        get
        {
            Playing? best = null;
            foreach (var p in _playing)
                if (p.TargetWeight > 0f && (best == null || p.Weight > best.Weight)) best = p;
            return best?.Name;
        }
    }

    /// <summary>Starts the clip from its beginning and stops every other. Unknown names log a warning.</summary>
    public bool Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            Warn(name);
            return false;
        }
        _playing.Clear();
        _playing.Add(new Playing(name, clip) { Weight = 1f, TargetWeight = 1f });
        return true;
    }

    /// <summary>Fades the clip in over <paramref name="fadeSeconds"/> while every other fades out.</summary>
    public bool CrossFade(string name, float fadeSeconds = 0.3f)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            Warn(name);
            return false;
        }
        float speed = fadeSeconds > 0f ? 1f / fadeSeconds : float.PositiveInfinity;
        foreach (var p in _playing)
        {
            p.TargetWeight = 0f;
            p.FadeSpeed = speed;
        }
        var existing = _playing.Find(p => p.Name == name);
        if (existing == null)
        {
            existing = new Playing(name, clip);
            _playing.Add(existing);
        }
        else if (existing.Weight <= 0f) existing.Time = 0f;
        existing.TargetWeight = 1f;
        existing.FadeSpeed = speed;
        if (_playing.Count == 1 || float.IsInfinity(speed)) existing.Weight = 1f;
        return true;
    }

    /// <summary>Stops everything; the object keeps its last pose.</summary>
    public void Stop() => _playing.Clear();

    private void Warn(string name)
    {
        if (IsAttached) SceneObject.Runtime?.Log.Warn($"'{Name}' has no clip '{name}' to play");
    }

    /// <summary>
    /// Plays <see cref="DefaultClip"/> the first time the object switches on, when
    /// <see cref="PlayAutomatically"/> and nothing plays yet.
    /// </summary>
    protected override void OnSwitchedOn()
    {
        if (_autoPlayed || !PlayAutomatically || DefaultClip == null) return;
        _autoPlayed = true;
        if (_playing.Count == 0) Play(_clips.First(kv => kv.Value == DefaultClip).Key);
    }

    /// <summary>Advances and poses (the animation system calls it).</summary>
    internal void Evaluate(float deltaTime)
    {
        if (_playing.Count == 0 || !IsAttached) return;
        _rig ??= new PoseRig(Transform, null, SceneObject.Runtime?.Log);
        var rig = _rig;
        float dt = float.IsFinite(deltaTime) ? MathF.Max(0f, deltaTime) : 0f;
        var events = _events;
        events.Clear();

        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var p = _playing[i];
            float prev = p.Time;
            p.Time += dt;
            if (p.Weight != p.TargetWeight)
                p.Weight = float.IsInfinity(p.FadeSpeed) ? p.TargetWeight : MathX.MoveTowards(p.Weight, p.TargetWeight, p.FadeSpeed * dt);
            if (p.TargetWeight > 0f) Collect(p, prev, events);
            p.First = false;
            if (p.Weight <= 0f && p.TargetWeight <= 0f) _playing.RemoveAt(i);
        }
        if (_playing.Count == 0) return;

        _acc.Clear(rig);
        float total = 0f;
        foreach (var p in _playing) total += p.Weight;
        foreach (var p in _playing)
        {
            float w = total > 1f ? p.Weight / total : p.Weight;
            rig.Accumulate(p.Clip, rig.Bind(p.Clip), p.Clip.LocalTime(p.Time), w, _acc);
        }
        rig.LoadRest(_final);
        // Slots the fading clips leave short of full weight keep the values they have now.
        CaptureCurrent(rig, _final);
        rig.Resolve(_acc, _final, _resolved);
        rig.Apply(_resolved);

        if (events.Count == 0) return;
        foreach (var (fn, arg) in events.ToArray())
        {
            if (SceneObject.IsDestroyed) break;
            SceneObject.CallByName(fn, arg);
        }
    }

    private static void CaptureCurrent(PoseRig rig, PoseBuffer buf)
    {
        for (int s = 0; s < rig.SlotCount; s++)
        {
            var t = rig.Transforms[s];
            buf.Pos[s] = t.LocalPosition;
            buf.Rot[s] = t.LocalRotation;
            buf.Scl[s] = t.LocalScale;
        }
        for (int s = 0; s < rig.PropertyCount; s++)
        {
            var (target, prop) = rig.Properties[s];
            buf.Prop[s] = prop.Get(target);
        }
    }

    private static void Collect(Playing p, float prev, List<(string, object?)> into)
    {
        var clip = p.Clip;
        if (clip.Events.Count == 0) return;
        float len = clip.Length;
        if (!clip.Loop || len <= 0f)
        {
            foreach (var e in clip.EventList)
                if ((e.Time > prev || (p.First && e.Time >= prev)) && e.Time <= p.Time && e.Time <= len) into.Add((e.Function, e.Argument));
            return;
        }
        int c0 = (int)MathF.Floor(prev / len), c1 = (int)MathF.Floor(p.Time / len);
        if (c1 - c0 > 4) c0 = c1 - 4;
        for (int c = c0; c <= c1; c++)
        {
            float a = MathF.Max(prev, c * len) - c * len, b = MathF.Min(p.Time, (c + 1) * len) - c * len;
            bool start = p.First && c == c0;
            foreach (var e in clip.EventList)
            {
                float t = e.Time <= 0f && !start ? len : e.Time;
                if ((t > a || (start && t >= a)) && t <= b) into.Add((e.Function, e.Argument));
            }
        }
    }

    private sealed class Playing
    {
        public Playing(string name, AnimationClip clip)
        {
            Name = name;
            Clip = clip;
        }

        public readonly string Name;
        public readonly AnimationClip Clip;
        public float Time;
        public float Weight;
        public float TargetWeight;
        public float FadeSpeed = float.PositiveInfinity;
        public bool First = true;
    }
}
