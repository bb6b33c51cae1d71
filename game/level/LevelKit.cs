using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The one place where level play reaches the animation system, the character kit and the camera:
/// bool parameters of a state machine, switching a state machine on and off, cross-fading a clip,
/// the third-person camera's lock flag, the characters of a level and their defeat. Everything in
/// level play goes through here, so moving to another animator or character kit changes this file only.
/// </summary>
public static class LevelKit
{
    /// <summary>Sets a bool parameter on the state machine of the object (nothing when it has none).</summary>
    public static void SetBool(SceneObject? obj, string parameter, bool value)
    {
        if (!obj.IsLive()) return;
        obj!.GetComponent<ParameterAnimator>()?.SetBool(parameter, value);
    }

    /// <summary>Reads a bool parameter of the object's state machine (false when it has none).</summary>
    public static bool GetBool(SceneObject? obj, string parameter) =>
        obj.IsLive() && obj!.GetComponent<ParameterAnimator>() is { } a && a.GetBool(parameter);

    /// <summary>Switches the object's state machine on or off (switched off, it stops where it is).</summary>
    public static void SetAnimatorEnabled(SceneObject? obj, bool enabled)
    {
        if (!obj.IsLive()) return;
        if (obj!.GetComponent<ParameterAnimator>() is { } a) a.Enabled = enabled;
    }

    public static bool IsAnimatorEnabled(SceneObject? obj) =>
        obj.IsLive() && obj!.GetComponent<ParameterAnimator>() is { Enabled: true };

    /// <summary>Cross-fades the object's clip player to the named clip.</summary>
    public static void CrossFade(SceneObject? obj, string clip)
    {
        if (!obj.IsLive()) return;
        obj!.GetComponent<ClipPlayer>()?.CrossFade(clip);
    }

    /// <summary>Copies the camera-lock flag into the third-person camera on the main camera; a camera without one is skipped.</summary>
    public static bool SetCameraLock(SceneObject? mainCamera, bool locked)
    {
        if (!mainCamera.IsLive() || mainCamera!.GetComponent<CameraLockFlag>() is not { } flag) return false;
        flag.lockCamera = locked;
        return true;
    }

    /// <summary>Makes a character of the given kind ("player", "guard", "captain", "king", "friend", "priest"), detached.</summary>
    public static SceneObject CreateCharacter(string kind, string name)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<LevelCharacter>();
        c.kind = kind;
        if (kind == "player") o.Tag = "Player";
        else if (kind is "guard" or "captain" or "king") o.Tag = "Enemy";
        return o;
    }

    /// <summary>Calls <paramref name="onDefeat"/> when the character is defeated (once).</summary>
    public static void BindDefeat(SceneObject character, Action onDefeat)
    {
        var c = character.GetComponent<LevelCharacter>() ?? character.AddComponent<LevelCharacter>();
        c.onDefeated.AddListener(onDefeat);
    }

    /// <summary>Defeats a character as combat would (tests and routes use it until combat exists).</summary>
    public static bool Defeat(SceneObject? character) =>
        character.IsLive() && character!.GetComponent<LevelCharacter>() is { } c && c.Defeat();
}

/// <summary>
/// A character standing in a level: its kind and its defeat, raised once. Combat and movement come
/// with the character kit; until then a character stands where the level puts it.
/// </summary>
public class LevelCharacter : Behaviour
{
    public string kind = "guard";

    /// <summary>Listeners of the defeat, wired by the level (EnemyDied, DropItem) or the scene (the failed dialog).</summary>
    public EventList onDefeated = new();

    public bool IsDefeated { get; private set; }

    /// <summary>Defeats the character; a second defeat is ignored. Returns whether this call defeated it.</summary>
    public bool Defeat()
    {
        if (IsDefeated) return false;
        IsDefeated = true;
        onDefeated.Invoke(SceneObject.Runtime?.Log);
        return true;
    }
}

/// <summary>The lock flag of the scene's third-person camera, set by the HUD's camera toggle.</summary>
public class CameraLockFlag : Behaviour
{
    public bool lockCamera;
}

/// <summary>
/// A small state machine driven by bool parameters. Switched off (<see cref="Behaviour.Enabled"/>
/// false) it stops where it is; a parameter set while it is off takes effect when it is switched on.
/// </summary>
public abstract class ParameterAnimator : Behaviour
{
    private readonly Dictionary<string, bool> _bools = new();

    public void SetBool(string name, bool value)
    {
        bool old = GetBool(name);
        _bools[name] = value;
        if (old != value) OnBoolChanged(name, value);
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    protected virtual void OnBoolChanged(string name, bool value) { }
}

/// <summary>Slides an interface panel between its place inside the screen and its place outside, by "isComeOutside".</summary>
public class PanelSlideAnimator : ParameterAnimator
{
    public const string Parameter = "isComeOutside";

    /// <summary>Anchored position with the panel in (hidden at the edge) and out (its buttons reachable).</summary>
    public Vector2 insidePosition;
    public Vector2 outsidePosition;
    public float slideSeconds = 0.35f;

    private float _t;

    protected override void OnFrame()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        float target = GetBool(Parameter) ? 1f : 0f;
        float step = slideSeconds <= 0 ? 1f : Time.UnscaledDeltaTime / slideSeconds;
        _t = _t < target ? MathF.Min(target, _t + step) : MathF.Max(target, _t - step);
        rect.AnchoredPosition = Vector2.Lerp(insidePosition, outsidePosition, Easing.Apply(Ease.OutCubic, _t));
    }
}

/// <summary>Opens the caption dialog by growing its rectangle from nothing to its full size while switched on.</summary>
public class CaptionDialogAnimator : ParameterAnimator
{
    public Vector2 openSize = new(860, 120);
    public float openSeconds = 0.3f;

    protected override void OnFrame()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null || rect.SizeDelta == openSize) return;
        float step = openSeconds <= 0 ? float.MaxValue : Time.UnscaledDeltaTime / openSeconds;
        var d = openSize - rect.SizeDelta;
        float len = d.Length();
        float move = step * openSize.Length();
        rect.SizeDelta = len <= move ? openSize : rect.SizeDelta + d / len * move;
    }
}

/// <summary>One key of a cutscene camera move: where the camera is and what it looks at, at a time.</summary>
public readonly record struct CameraKey(float Time, Vector3 Position, Vector3 LookAt);

/// <summary>A caption event: at a time, show the next caption for a number of seconds.</summary>
public readonly record struct CaptionKey(float Time, float HideDelay);

/// <summary>A level's cutscene: a camera move, caption events and the time at which it ends.</summary>
public sealed record CutSceneTimeline(CameraKey[] Camera, CaptionKey[] Captions, float EndTime);

/// <summary>
/// The cutscenes' state machine: the parameter "isLevel" + N starts level N's cutscene, which moves
/// the cutscene camera over the level, calls showNextCutSceneText at each caption and SkipCutScene at
/// its end, on the behaviours of its own object. It runs in game time.
/// </summary>
public class CutSceneAnimator : ParameterAnimator
{
    public CutSceneTimeline?[] timelines = new CutSceneTimeline?[GameContants.Total_Levels];

    /// <summary>The camera the cutscene moves.</summary>
    public Transform? cutSceneCamera;

    private CutSceneTimeline? _playing;
    private float _time;
    private int _nextCaption;
    private bool _ended;

    public bool IsPlaying => _playing != null && !_ended;

    protected override void OnBoolChanged(string name, bool value)
    {
        if (!value || !name.StartsWith("isLevel", StringComparison.Ordinal)) return;
        if (!int.TryParse(name.AsSpan("isLevel".Length), out int level) || level < 0 || level >= timelines.Length) return;
        _playing = timelines[level];
        _time = 0f;
        _nextCaption = 0;
        _ended = false;
        if (_playing != null) PlaceCamera(0f);
    }

    protected override void OnFrame()
    {
        var tl = _playing;
        if (tl == null || _ended) return;
        _time += Time.DeltaTime;
        PlaceCamera(_time);
        while (_nextCaption < tl.Captions.Length && tl.Captions[_nextCaption].Time <= _time)
        {
            var c = tl.Captions[_nextCaption++];
            SceneObject.CallByName("showNextCutSceneText", c.HideDelay);
        }
        if (_time >= tl.EndTime)
        {
            _ended = true;
            SceneObject.CallByName("SkipCutScene");
        }
    }

    private void PlaceCamera(float t)
    {
        var cam = cutSceneCamera;
        var keys = _playing?.Camera;
        if (cam == null || keys == null || keys.Length == 0) return;
        int i = 0;
        while (i < keys.Length - 1 && keys[i + 1].Time <= t) i++;
        var a = keys[i];
        var b = keys[Math.Min(i + 1, keys.Length - 1)];
        float u = b.Time > a.Time ? MathX.Clamp01((t - a.Time) / (b.Time - a.Time)) : 1f;
        u = Easing.Apply(Ease.InOutSine, u);
        cam.Position = Vector3.Lerp(a.Position, b.Position, u);
        cam.LookAt(Vector3.Lerp(a.LookAt, b.LookAt, u));
    }
}

/// <summary>
/// Plays named clips of an object without a state machine. The clip "Activate" of a collectable item
/// lifts and spins it while it fades from the level.
/// </summary>
public class ClipPlayer : Behaviour
{
    public string? CurrentClip { get; private set; }

    private float _clipTime;
    private Vector3 _start;

    public void CrossFade(string clip)
    {
        CurrentClip = clip;
        _clipTime = 0f;
        _start = Transform.LocalPosition;
    }

    protected override void OnFrame()
    {
        if (CurrentClip != "Activate") return;
        _clipTime += Time.DeltaTime;
        float u = MathX.Clamp01(_clipTime / 2f);
        Transform.LocalPosition = _start + new Vector3(0, 1.2f * Easing.Apply(Ease.OutCubic, u), 0);
        Transform.Rotate(new Vector3(0, 360f * Time.DeltaTime, 0));
        Transform.LocalScale = Vector3.One * (1f - 0.8f * u);
    }
}
