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
        damageCounter.Value = damage.ToString("00", CultureInfo.InvariantCulture);
        if (damageDelay == null)
        {
            Destroy(this);
            return;
        }
        if (!inDelay) StartRoutine(DamageDelay());
    }

    private IEnumerator DamageDelay()
    {
        inDelay = true;
        while (damageDelay != null && healthSlider != null && damageDelay.Value > healthSlider.Value)
        {
            damageDelay.Value -= smoothDamageDelay;
            yield return null;
        }
        inDelay = false;
        damage = 0f;
        yield return new WaitSeconds(damageCounterTimer);
        if (damageCounter != null) damageCounter.Value = "";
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
