using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Keepfall.Game;

/// <summary>Where an option sits on the options screen (the window's own place is kept but not shown).</summary>
public enum OptionSection
{
    Audio,
    Controls,
    Display,
    Interface,
    Window,
}

/// <summary>How the options screen shows an option.</summary>
public enum OptionKind
{
    /// <summary>On or off.</summary>
    Switch,
    /// <summary>A number in a range (a slider).</summary>
    Range,
    /// <summary>One of a few choices.</summary>
    Choice,
    /// <summary>A whole number kept for the game's own use (the window's place).</summary>
    Number,
}

/// <summary>
/// One of the player's options: its key in options.json, its label and section on the options screen,
/// its kind, its default, and what setting it does to the game (applied at once by
/// <see cref="GameOptions"/>). Values read from the file or set by code are checked here: a value of
/// the wrong kind is refused, a number out of range is brought into it.
/// </summary>
public abstract class PlayerOption
{
    protected PlayerOption(string key, string label, OptionSection section)
    {
        Key = key;
        Label = label;
        Section = section;
    }

    public string Key { get; }

    public string Label { get; }

    public OptionSection Section { get; }

    public abstract OptionKind Kind { get; }

    public abstract object? DefaultValue { get; }

    /// <summary>Reads a value from the file; false, with what is wrong, when it cannot be used.</summary>
    internal abstract bool TryRead(JsonNode? node, out object? value, out string problem);

    /// <summary>The value as the file keeps it (null: the key is left out).</summary>
    internal abstract JsonNode? Write(object? value);

    /// <summary>A value set from code, checked and brought into range; false when it is of the wrong kind.</summary>
    internal abstract bool TryNormalise(object? value, out object? normalised);

    internal abstract void Apply(GameOptions options, object? value);

    /// <summary>The value as the player reads it ("80 %", "Borderless", "On").</summary>
    public abstract string Describe(object? value);

    /// <summary>
    /// What a step back (-1) or on (+1) on the screen picks from <paramref name="value"/>: a switch
    /// flipped, the choice before or after (wrapping round), a range's value a step along (staying at
    /// its ends); a kept number does not step.
    /// </summary>
    public virtual object? Stepped(object? value, int direction) => value;

    /// <summary>Whether a step that way would change <paramref name="value"/> (for dimming an arrow at a range's end).</summary>
    public bool CanStep(object? value, int direction) => !Equals(Stepped(value, direction), value);

    public override string ToString() => Key;
}

/// <summary>An option of values of type <typeparamref name="T"/>.</summary>
public abstract class PlayerOption<T> : PlayerOption
{
    private readonly Action<GameOptions, T>? _apply;

    protected PlayerOption(string key, string label, OptionSection section, T defaultValue, Action<GameOptions, T>? apply)
        : base(key, label, section)
    {
        Default = defaultValue;
        _apply = apply;
    }

    public T Default { get; }

    public override object? DefaultValue => Default;

    internal override void Apply(GameOptions options, object? value) => _apply?.Invoke(options, (T)value!);

    internal override bool TryNormalise(object? value, out object? normalised)
    {
        if (value is T t && TryNormalise(t, out var n))
        {
            normalised = n;
            return true;
        }
        normalised = null;
        return false;
    }

    protected virtual bool TryNormalise(T value, out T normalised)
    {
        normalised = value;
        return true;
    }

    public override string Describe(object? value) => value is T t ? Describe(t) : "";

    public abstract string Describe(T value);
}

/// <summary>An on/off option.</summary>
public sealed class SwitchOption : PlayerOption<bool>
{
    public SwitchOption(string key, string label, OptionSection section, bool defaultValue, Action<GameOptions, bool>? apply = null)
        : base(key, label, section, defaultValue, apply) { }

    public override OptionKind Kind => OptionKind.Switch;

    internal override bool TryRead(JsonNode? node, out object? value, out string problem)
    {
        value = null;
        problem = "";
        if (node is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
        {
            value = v.GetValue<bool>();
            return true;
        }
        problem = "is not true or false";
        return false;
    }

    internal override JsonNode Write(object? value) => JsonValue.Create((bool)value!);

    public override string Describe(bool value) => value ? "On" : "Off";

    public override object? Stepped(object? value, int direction) => value is bool b ? !b : Default;
}

/// <summary>A number between two bounds: a slider on the screen, a number in the file.</summary>
public sealed class RangeOption : PlayerOption<float>
{
    public RangeOption(string key, string label, OptionSection section, float min, float max, float step, float defaultValue,
        Func<float, string> describe, Action<GameOptions, float>? apply = null)
        : base(key, label, section, defaultValue, apply)
    {
        Min = min;
        Max = max;
        Step = step;
        _describe = describe;
    }

    private readonly Func<float, string> _describe;

    public float Min { get; }

    public float Max { get; }

    /// <summary>The finest step of the value: a slider's value is brought to a whole number of them.</summary>
    public float Step { get; }

    /// <summary>
    /// What one press of an arrow moves the value by: the step, or a whole number of steps when the
    /// range holds more than about thirty of them, so no range takes long to cross with the keys.
    /// </summary>
    public float KeyStep => Step * MathF.Max(1f, MathF.Round((Max - Min) / Step / 30f));

    /// <summary>The value brought into range and to a whole number of steps from the minimum.</summary>
    public float Snap(float value)
    {
        if (!float.IsFinite(value)) return Default;
        float steps = MathF.Round((Math.Clamp(value, Min, Max) - Min) / Step);
        // Rounded to the step's own precision, so 0.95 stays 0.95 and not 0.95000005.
        return Math.Clamp((float)Math.Round(Min + steps * (double)Step, 4), Min, Max);
    }

    public override object? Stepped(object? value, int direction) =>
        value is float v ? Snap(v + Math.Sign(direction) * KeyStep) : Default;

    public override OptionKind Kind => OptionKind.Range;

    protected override bool TryNormalise(float value, out float normalised)
    {
        normalised = Math.Clamp(value, Min, Max);
        return float.IsFinite(value);
    }

    internal override bool TryRead(JsonNode? node, out object? value, out string problem)
    {
        value = null;
        problem = "";
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue<double>(out var d))
        {
            problem = "is not a number";
            return false;
        }
        if (!double.IsFinite(d) || d < Min || d > Max)
        {
            problem = $"is outside {Fmt(Min)} to {Fmt(Max)}";
            return false;
        }
        value = (float)d;
        return true;
    }

    internal override JsonNode Write(object? value) => JsonValue.Create(Math.Round((double)(float)value!, 4));

    public override string Describe(float value) => _describe(value);

    private static string Fmt(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>"80 %" for 0.8.</summary>
    public static string Percent(float v) => Math.Round(v * 100).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>"1.25×" for 1.25.</summary>
    public static string Times(float v) => v.ToString("0.##", CultureInfo.InvariantCulture) + "×";
}

/// <summary>One choice of a <see cref="ChoiceOption{T}"/>: its value, how the file writes it, and its label.</summary>
public readonly record struct Choice<T>(T Value, string Stored, string Label);

/// <summary>One of a few choices, kept in the file as a word (or, for numbers, as the number).</summary>
public sealed class ChoiceOption<T> : PlayerOption<T>
{
    private readonly bool _storedAsNumber;

    public ChoiceOption(string key, string label, OptionSection section, IReadOnlyList<Choice<T>> choices, T defaultValue,
        Action<GameOptions, T>? apply = null, bool storedAsNumber = false)
        : base(key, label, section, defaultValue, apply)
    {
        Choices = choices;
        _storedAsNumber = storedAsNumber;
    }

    public IReadOnlyList<Choice<T>> Choices { get; }

    public override OptionKind Kind => OptionKind.Choice;

    protected override bool TryNormalise(T value, out T normalised)
    {
        normalised = value;
        foreach (var c in Choices)
            if (EqualityComparer<T>.Default.Equals(c.Value, value)) return true;
        return false;
    }

    internal override bool TryRead(JsonNode? node, out object? value, out string problem)
    {
        value = null;
        problem = "";
        string? text = null;
        if (node is JsonValue v)
        {
            if (v.GetValueKind() == JsonValueKind.String) text = v.GetValue<string>().Trim();
            else if (v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d)) text = d.ToString(CultureInfo.InvariantCulture);
        }
        foreach (var c in Choices)
        {
            if (text == null || !string.Equals(c.Stored, text, StringComparison.OrdinalIgnoreCase) &&
                !string.Equals(c.Label, text, StringComparison.OrdinalIgnoreCase)) continue;
            value = c.Value;
            return true;
        }
        problem = "is not one of " + string.Join(", ", Choices.Select(c => c.Stored));
        return false;
    }

    internal override JsonNode? Write(object? value)
    {
        foreach (var c in Choices)
            if (EqualityComparer<T>.Default.Equals(c.Value, (T)value!))
                return _storedAsNumber && int.TryParse(c.Stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
                    ? JsonValue.Create(n)
                    : JsonValue.Create(c.Stored);
        return null;
    }

    public override string Describe(T value)
    {
        foreach (var c in Choices)
            if (EqualityComparer<T>.Default.Equals(c.Value, value)) return c.Label;
        return "";
    }

    public override object? Stepped(object? value, int direction) => value is T t ? Next(t, Math.Sign(direction)) : Default;

    /// <summary>The choice after (or before) <paramref name="value"/>, wrapping round: what a left or right press on the screen picks.</summary>
    public T Next(T value, int direction)
    {
        int i = 0;
        for (int k = 0; k < Choices.Count; k++)
            if (EqualityComparer<T>.Default.Equals(Choices[k].Value, value)) i = k;
        int n = Choices.Count;
        return Choices[((i + direction) % n + n) % n].Value;
    }
}

/// <summary>A whole number kept for the game's own use; an optional one may be absent (null).</summary>
public sealed class NumberOption : PlayerOption<int?>
{
    public NumberOption(string key, string label, OptionSection section, int min, int max, int? defaultValue)
        : base(key, label, section, defaultValue, null)
    {
        Min = min;
        Max = max;
    }

    public int Min { get; }

    public int Max { get; }

    public override OptionKind Kind => OptionKind.Number;

    internal override bool TryNormalise(object? value, out object? normalised)
    {
        switch (value)
        {
            case null:
                normalised = null;
                return true;
            case int i:
                normalised = Math.Clamp(i, Min, Max);
                return true;
            default:
                normalised = null;
                return false;
        }
    }

    internal override bool TryRead(JsonNode? node, out object? value, out string problem)
    {
        value = null;
        problem = "";
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) &&
            double.IsFinite(d) && Math.Floor(d) == d && d >= Min && d <= Max)
        {
            value = (int)d;
            return true;
        }
        problem = $"is not a whole number from {Min} to {Max}";
        return false;
    }

    internal override JsonNode? Write(object? value) => value is int i ? JsonValue.Create(i) : null;

    public override string Describe(int? value) => value?.ToString(CultureInfo.InvariantCulture) ?? "";
}
