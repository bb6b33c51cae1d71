using System.Numerics;

namespace Keepfall.Engine;

/// <summary>Easing curves for tweens.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,

    /// <summary>Starts slow, speeds up (squared).</summary>
    InQuad,

    /// <summary>Starts fast, slows to a stop (squared).</summary>
    OutQuad,

    /// <summary>Slow at both ends, fast in the middle (squared).</summary>
    InOutQuad,

    /// <summary>Starts slow, speeds up (cubed).</summary>
    InCubic,

    /// <summary>Starts fast, slows to a stop (cubed): the tweens' default.</summary>
    OutCubic,

    /// <summary>Slow at both ends, fast in the middle (cubed).</summary>
    InOutCubic,

    /// <summary>Overshoots the end a little and settles back: a panel that springs into place.</summary>
    OutBack,

    /// <summary>Starts very fast and creeps to the end.</summary>
    OutExpo,

    /// <summary>Slow at both ends along a half cosine.</summary>
    InOutSine,
}

/// <summary>The curves of <see cref="Ease"/>: how far along a move is at a fraction of its time.</summary>
public static class Easing
{
    /// <summary>
    /// The eased fraction at <paramref name="t"/> (clamped to 0..1): 0 at the start, 1 at the end;
    /// <see cref="Ease.OutBack"/> passes 1 on the way.
    /// </summary>
    public static float Apply(Ease e, float t)
    {
        t = MathX.Clamp01(t);
        switch (e)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1f;
                return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
            }
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            default: return t;
        }
    }

    /// <summary>
    /// Reads an ease by name, with or without "ease" in it and in any case ("easeOutCubic", "outcubic",
    /// "linear"); false for an empty or unknown name.
    /// </summary>
    public static bool TryParse(string? name, out Ease ease)
    {
        ease = Ease.OutCubic;
        if (string.IsNullOrEmpty(name)) return false;
        var n = name.Replace("ease", "", StringComparison.OrdinalIgnoreCase);
        return Enum.TryParse(n, ignoreCase: true, out ease);
    }
}

/// <summary>
/// Moves objects to or from a position over a time, calling an operation by name when the move ends.
/// Parameters come as a table of named values, as scene code writes them: "x", "y", "z" or "position"
/// (the target or start), "time" (seconds, default 1), "delay", "easetype" (default out-cubic),
/// "oncomplete" (operation name on the moved object), "oncompletetarget" (another object for it),
/// "islocal" (local instead of world position) and "ignoretimescale" (default true: interface slides
/// run in real time, so a panel shown while the game is nearly frozen still arrives).
/// A move stops when its object is switched off or destroyed; it is left where it was.
/// </summary>
public sealed class Tweens
{
    /// <summary>The length of a move without "time", in seconds.</summary>
    public const float DefaultTime = 1f;

    /// <summary>The curve of a move without "easetype".</summary>
    public const Ease DefaultEase = Ease.OutCubic;

    private readonly Runtime _rt;
    private readonly List<Move> _moves = new();

    internal Tweens(Runtime rt) => _rt = rt;

    /// <summary>How many moves are running or waiting out their delay.</summary>
    public int ActiveCount => _moves.Count;

    /// <summary>Puts the object at the given start at once and moves it back to where it is now.</summary>
    public void MoveFrom(SceneObject target, IReadOnlyDictionary<string, object?> args) => Start(target, args, from: true);

    /// <summary>Moves the object from where it is now to the given position.</summary>
    public void MoveTo(SceneObject target, IReadOnlyDictionary<string, object?> args) => Start(target, args, from: false);

    /// <summary>Stops every move of the object (it stays where it is).</summary>
    public void Stop(SceneObject target) => _moves.RemoveAll(m => m.Target == target);

    /// <summary>Whether any move of <paramref name="target"/> is running or waiting out its delay.</summary>
    public bool IsMoving(SceneObject target) => _moves.Any(m => m.Target == target);

    private void Start(SceneObject target, IReadOnlyDictionary<string, object?> args, bool from)
    {
        if (!target.IsLive()) return;
        bool local = GetBool(args, "islocal", false);
        var t = target.Transform;
        var current = local ? t.LocalPosition : t.Position;
        var given = current;
        if (args.TryGetValue("position", out var p) && p is Vector3 pv) given = pv;
        if (TryGetFloat(args, "x", out var x)) given.X = x;
        if (TryGetFloat(args, "y", out var y)) given.Y = y;
        if (TryGetFloat(args, "z", out var z)) given.Z = z;

        var move = new Move
        {
            Target = target,
            Local = local,
            From = from ? given : current,
            To = from ? current : given,
            Duration = MathF.Max(0f, TryGetFloat(args, "time", out var time) ? time : DefaultTime),
            Delay = MathF.Max(0f, TryGetFloat(args, "delay", out var delay) ? delay : 0f),
            Ease = args.TryGetValue("easetype", out var e) ? (e is Ease given2 ? given2 : ParseEase(e)) : DefaultEase,
            OnComplete = args.TryGetValue("oncomplete", out var oc) ? oc as string : null,
            OnCompleteTarget = args.TryGetValue("oncompletetarget", out var oct) ? oct as SceneObject : null,
            RealTime = GetBool(args, "ignoretimescale", true),
        };
        // A new move of an object replaces the ones it already has, as a player would expect of a slide.
        Stop(target);
        if (from) Apply(move, 0f);
        _moves.Add(move);
    }

    private static Ease ParseEase(object? v) => v is string s && Easing.TryParse(s, out var e) ? e : DefaultEase;

    private static bool TryGetFloat(IReadOnlyDictionary<string, object?> args, string key, out float value)
    {
        value = 0f;
        if (!args.TryGetValue(key, out var v) || v == null) return false;
        switch (v)
        {
            case float f: value = f; return true;
            case double d: value = (float)d; return true;
            case int i: value = i; return true;
            case long l: value = l; return true;
            default: return false;
        }
    }

    private static bool GetBool(IReadOnlyDictionary<string, object?> args, string key, bool fallback) =>
        args.TryGetValue(key, out var v) && v is bool b ? b : fallback;

    /// <summary>Runs with the routines of each frame.</summary>
    internal void Advance()
    {
        if (_moves.Count == 0) return;
        var done = new List<Move>();
        foreach (var m in _moves.ToArray())
        {
            if (!m.Target.IsLive() || !m.Target.ActiveInHierarchy)
            {
                // A switched-off panel keeps the place where its slide stopped.
                _moves.Remove(m);
                continue;
            }
            float dt = m.RealTime ? _rt.Time.UnscaledDeltaTime : _rt.Time.FrameDeltaTime;
            if (m.Delay > 0f)
            {
                m.Delay -= dt;
                if (m.Delay > 0f) continue;
                dt = -m.Delay;
                m.Delay = 0f;
            }
            m.Elapsed += dt;
            float u = m.Duration <= 0f ? 1f : m.Elapsed / m.Duration;
            Apply(m, u);
            if (u >= 1f)
            {
                _moves.Remove(m);
                done.Add(m);
            }
        }
        foreach (var m in done)
        {
            if (m.OnComplete == null) continue;
            var who = m.OnCompleteTarget ?? m.Target;
            if (who.IsLive()) who.CallByName(m.OnComplete);
        }
    }

    private static void Apply(Move m, float u)
    {
        float e = Easing.Apply(m.Ease, u);
        var p = Vector3.Lerp(m.From, m.To, e);
        if (m.Local) m.Target.Transform.LocalPosition = p;
        else m.Target.Transform.Position = p;
    }

    internal void Forget(Scene scene) => _moves.RemoveAll(m => m.Target.Scene == scene || m.Target.IsDestroyed);

    private sealed class Move
    {
        public required SceneObject Target;
        public bool Local;
        public Vector3 From;
        public Vector3 To;
        public float Duration;
        public float Delay;
        public float Elapsed;
        public Ease Ease;
        public string? OnComplete;
        public SceneObject? OnCompleteTarget;
        public bool RealTime;
    }
}
