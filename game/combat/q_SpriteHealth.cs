using System.Collections;
using System.Globalization;
using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The health bar that floats over a character and faces the camera: the health left, a second bar
/// that drains after it to show the damage just taken, and the damage of the current burst of hits as
/// a number ("00": 05, 13, 150). It goes with its character, or once the character's health is gone.
/// </summary>
public class q_SpriteHealth : Behaviour, IHealthBar
{
    public CharacterBase? iChar;
    public Slider? healthSlider;
    public Slider? damageDelay;
    /// <summary>How much the delayed bar drops each frame.</summary>
    public float smoothDamageDelay;
    public Text? damageCounter;
    /// <summary>Seconds the number stays after the delayed bar has caught up.</summary>
    public float damageCounterTimer = 1.5f;
    private bool inDelay;
    private float damage;

    /// <summary>Whether the drain routine runs.</summary>
    public bool InDelay => inDelay;

    protected override void OnFirstFrame()
    {
        iChar = Transform.Parent?.SceneObject.GetComponentInParent<CharacterBase>();
        if (iChar == null)
        {
            Log.Warn("The character must have a ICharacter Interface");
            Destroy(SceneObject);
            return;
        }
        foreach (var s in new[] { healthSlider, damageDelay })
        {
            if (s == null) continue;
            s.MaxValue = iChar.maxHealth;
            s.Value = iChar.maxHealth;
        }
        if (damageCounter != null) damageCounter.Value = "";
    }

    protected override void OnAfterFrame()
    {
        if (Runtime.PictureWork && Camera.Main(Runtime) is { } cam) Transform.LookAt(cam.Transform.Position, MathX.Up);
        if (!iChar.IsLive() || iChar!.currentHealth <= 0f)
        {
            Destroy(SceneObject);
            return;
        }
        if (healthSlider != null) healthSlider.Value = iChar.currentHealth;
    }

    /// <summary>
    /// A hit of <paramref name="value"/>: the bar drops, the burst's damage grows and shows, and the
    /// delayed bar starts draining if it is not already. A bar missing a slider or its text removes itself.
    /// </summary>
    public void Damage(float value)
    {
        if (healthSlider == null)
        {
            Destroy(this);
            return;
        }
        healthSlider.Value -= value;
        damage += value;
        if (damageCounter == null)
        {
            Destroy(this);
            return;
        }
        damageCounter.Value = CounterText(damage);
        if (damageDelay == null)
        {
            Destroy(this);
            return;
        }
        if (!inDelay) StartPooledRoutine(DamageDelay(), nameof(DamageDelay));
    }

    // The numbers a bar shows are few and come again and again: each is written once.
    private static readonly string?[] Counters = new string?[1000];

    /// <summary>The burst's damage as the bar shows it ("00"): 05, 13, 150.</summary>
    public static string CounterText(float value)
    {
        if (!float.IsNegative(value) && value < Counters.Length && value == MathF.Floor(value))
            return Counters[(int)value] ??= ((int)value).ToString("00", CultureInfo.InvariantCulture);
        return value.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The delayed bar drains to the health bar a step each frame; once it has caught up the burst is
    /// over, and the number goes <see cref="damageCounterTimer"/> seconds later.
    /// </summary>
    private DrainRoutine DamageDelay()
    {
        var drain = ReusableRoutine.Rent(_drains);
        drain.Bar = this;
        if (_counterWait == null || _counterWait.Seconds != damageCounterTimer) _counterWait = new WaitSeconds(damageCounterTimer);
        drain.Wait = _counterWait;
        return drain;
    }

    // A burst's routine may still wait to clear its number when the next burst begins: two can run at once.
    private readonly Stack<DrainRoutine> _drains = new();
    private WaitSeconds? _counterWait;

    private sealed class DrainRoutine : ReusableRoutine<DrainRoutine>
    {
        public q_SpriteHealth Bar = null!;
        public WaitSeconds Wait = null!;

        public override bool MoveNext()
        {
            var bar = Bar;
            switch (Step)
            {
                case 0:
                    bar.inDelay = true;
                    Step = 1;
                    goto case 1;
                case 1:
                    if (bar.damageDelay != null && bar.healthSlider != null && bar.damageDelay.Value > bar.healthSlider.Value)
                    {
                        bar.damageDelay.Value -= bar.smoothDamageDelay;
                        Current = null;
                        return true;
                    }
                    bar.inDelay = false;
                    bar.damage = 0f;
                    Step = 2;
                    Current = Wait;
                    return true;
                case 2:
                    if (bar.damageCounter != null) bar.damageCounter.Value = "";
                    break;
            }
            Step = 3;
            Current = null;
            return false;
        }

        protected override void OnEnded() => Bar = null!;
    }

    /// <summary>
    /// A bar ready to stand over a character: the two sliders, the number, and the world-space bar and
    /// text that draw them, <paramref name="height"/> metres over the character's feet.
    /// </summary>
    public static SceneObject Create(float height, float width = 0.9f, bool friendly = false)
    {
        var o = new SceneObject("HealthBar");
        o.Layer = Layers.IgnoreRaycast;
        o.Transform.LocalPosition = new Vector3(0, height, 0);
        var bar = o.AddComponent<q_SpriteHealth>();
        bar.healthSlider = o.AddComponent<Slider>(s => s.Interactable = false);
        bar.damageDelay = o.AddComponent<Slider>(s => s.Interactable = false);
        bar.damageCounter = o.AddComponent<Text>();
        bar.smoothDamageDelay = 0.6f;
        o.AddComponent<WorldBar>(b =>
        {
            b.Size = new Vector2(width, 0.1f);
            b.FillSlider = bar.healthSlider;
            b.DelayedSlider = bar.damageDelay;
            b.FillColor = friendly ? new Color(0.25f, 0.75f, 0.3f) : new Color(0.82f, 0.16f, 0.12f);
        });
        o.AddComponent<WorldText>(t =>
        {
            t.Source = bar.damageCounter;
            t.Offset = new Vector3(0, 0.22f, 0);
            t.Height = 0.22f;
            t.Color = new Color(1f, 0.92f, 0.55f);
        });
        return o;
    }
}
