/*
 * Turns the text of a route into checked steps, plus a message for each line that failed. Parse
 * cuts comments, skips blank lines and gives the remaining lines to ParseLine, which looks up the
 * first word in Commands and checks the rest as that command requires. TrySeconds and TryKey
 * return false with a message instead of throwing, and ParseLine passes that message up with a
 * null step. State expectations are checked by reflection on the static fields of GameContants,
 * through StateField and TryStateValue. Nothing here plays a step or changes the game.
 */
using System.Globalization;
using System.Reflection;
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.App;

/// <summary>The commands a route file can hold, one a line.</summary>
public enum RouteCommand
{
    Wait,
    Click,
    Key,
    Hold,
    ExpectLog,
    ExpectVisible,
    ExpectHidden,
    ExpectSetting,
    ExpectState,
    ExpectFocus,
    ExpectOption,
    Screenshot,
    Quit,
}

/// <summary>
/// One parsed line of a route. <see cref="Name"/> is the object, key, text, setting, field or file the
/// command names; <see cref="Value"/> the value an expectation wants; <see cref="Seconds"/> the time of
/// a wait or a hold. A key is either a keyboard key or a gamepad button.
/// </summary>
public sealed record RouteStep(int Line, string Source, RouteCommand Command, string Name = "", string? Value = null, double Seconds = 0,
    Key? Key = null, GamepadButton? PadButton = null);

/// <summary>
/// Reads route files: a scripted session of the game, one command a line, with <c>#</c> starting a
/// comment (at the start of a line or after a space). Every bad line is reported with its number and
/// the reason; a file with any bad line plays nothing.
/// </summary>
public static class RouteScript
{
    /// <summary>The longest wait or hold a route may ask for, in seconds.</summary>
    public const double MaxSeconds = 3600;

    /// <summary>The largest route file that is read.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// Lookup is by exact case, so 'Wait' is unknown. The keys also form the list in the
    /// unknown-command message. A new command needs an entry here and a case in ParseLine; with the
    /// entry alone its lines are reported as not supported.
    /// </summary>
    private static readonly Dictionary<string, RouteCommand> Commands = new(StringComparer.Ordinal)
    {
        ["wait"] = RouteCommand.Wait,
        ["click"] = RouteCommand.Click,
        ["key"] = RouteCommand.Key,
        ["hold"] = RouteCommand.Hold,
        ["expect-log"] = RouteCommand.ExpectLog,
        ["expect-visible"] = RouteCommand.ExpectVisible,
        ["expect-hidden"] = RouteCommand.ExpectHidden,
        ["expect-setting"] = RouteCommand.ExpectSetting,
        ["expect-state"] = RouteCommand.ExpectState,
        ["expect-focus"] = RouteCommand.ExpectFocus,
        ["expect-option"] = RouteCommand.ExpectOption,
        ["screenshot"] = RouteCommand.Screenshot,
        ["quit"] = RouteCommand.Quit,
    };

    /// <summary>The prefix of gamepad buttons in <c>key</c> and <c>hold</c> (e.g. <c>key pad:East</c>).</summary>
    public const string PadPrefix = "pad:";

    /// <summary>
    /// Good lines still give steps when others fail: 'wait 1' followed by 'jump' returns one step
    /// and one problem. The caller must therefore check Problems before using Steps. Both lists
    /// keep the order of the text.
    /// </summary>
    public static (List<RouteStep> Steps, List<string> Problems) Parse(string text)
    {
        var steps = new List<RouteStep>();
        var problems = new List<string>();
        // A lone carriage return doesn't split a line: at the end it is trimmed away, in the
        // middle the control character check reports it.
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int number = i + 1;
            string line = StripComment(lines[i]).Trim();
            if (line.Length == 0) continue;
            // Comes after the trim and the comment cut, so a tab is allowed at the ends or in a
            // comment. Inside a command it is refused, because the splitting below looks for the
            // space character only.
            if (line.Any(char.IsControl))
            {
                problems.Add($"line {number}: control characters are not allowed");
                continue;
            }
            var step = ParseLine(number, line, out var problem);
            if (step != null) steps.Add(step);
            else problems.Add($"line {number}: {problem}");
        }
        // A route that asks nothing proves nothing: it must not pass.
        if (steps.Count == 0 && problems.Count == 0) problems.Add("the route has no steps (only blank lines and comments)");
        return (steps, problems);
    }

    private static string StripComment(string line)
    {
        // A # straight after other text is kept, so 'click Door#2 # open it' becomes 'click Door#2
        // '. After a space it ends the line, even inside an expected text.
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    /// <summary>
    /// Expects a trimmed line that isn't empty. Gives either a step, or null with the reason in
    /// problem; Parse adds the line number.
    /// </summary>
    private static RouteStep? ParseLine(int number, string line, out string problem)
    {
        problem = "";
        int space = line.IndexOf(' ');
        string word = space < 0 ? line : line[..space];
        string rest = space < 0 ? "" : line[(space + 1)..].Trim();
        if (!Commands.TryGetValue(word, out var command))
        {
            problem = $"unknown command '{Printable(word)}' (known: {string.Join(", ", Commands.Keys)})";
            return null;
        }
        switch (command)
        {
            case RouteCommand.Quit:
                if (rest.Length > 0) { problem = "quit takes nothing after it"; return null; }
                return new RouteStep(number, line, command);

            case RouteCommand.Wait:
                if (!TrySeconds(rest, out double wait, out problem)) return null;
                return new RouteStep(number, line, command, Seconds: wait);

            case RouteCommand.Click:
            case RouteCommand.ExpectVisible:
            case RouteCommand.ExpectHidden:
            case RouteCommand.ExpectFocus:
            case RouteCommand.ExpectLog:
            case RouteCommand.Screenshot:
                if (rest.Length == 0) { problem = $"{word} needs {What(command)}"; return null; }
                return new RouteStep(number, line, command, rest);

            case RouteCommand.Key:
            {
                if (!TryKey(rest, out var key, out var pad, out problem)) return null;
                return new RouteStep(number, line, command, rest, Key: key, PadButton: pad);
            }

            case RouteCommand.Hold:
            {
                // 'hold pad:East 1.5' splits into 'pad:East' and '1.5'. With one word, as in 'hold
                // W', the head is empty and the line is refused.
                var (name, last) = SplitLast(rest);
                if (name.Length == 0) { problem = "hold needs a key and a number of seconds"; return null; }
                if (!TryKey(name, out var key, out var pad, out problem)) return null;
                if (!TrySeconds(last, out double seconds, out problem)) return null;
                return new RouteStep(number, line, command, name, Seconds: seconds, Key: key, PadButton: pad);
            }

            case RouteCommand.ExpectSetting:
            {
                var (key, value) = SplitLast(rest);
                if (key.Length == 0) { problem = "expect-setting needs a key and a value (an integer, or 'absent')"; return null; }
                // 'absent' must be in lower case. Other values must fit a 32-bit integer: -5
                // passes, 1.5 and 3000000000 do not. The number is only checked, and the step
                // carries the text.
                if (value != "absent" && !int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                {
                    problem = $"expect-setting wants an integer or 'absent', not '{Printable(value)}'";
                    return null;
                }
                return new RouteStep(number, line, command, key, value);
            }

            case RouteCommand.ExpectOption:
            {
                var (path, value) = SplitLast(rest);
                if (path.Length == 0) { problem = "expect-option needs a key of options.json (bindings.ACTION.keyboard for a binding) and a value"; return null; }
                // Only the part before the first dot is checked: 'bindings.Jump.keyboard' passes
                // on 'bindings', whatever follows. The value is not checked either.
                var first = path.Split('.')[0];
                if (first != "bindings" && GameOptions.Find(first) == null)
                {
                    problem = $"options.json has no key '{Printable(first)}'";
                    return null;
                }
                return new RouteStep(number, line, command, path, value);
            }

            case RouteCommand.ExpectState:
            {
                // The value is the last word alone, so a text value with a space can't be written:
                // its first words would count as part of the field name.
                var (field, value) = SplitLast(rest);
                if (field.Length == 0) { problem = "expect-state needs a field of the game state and a value"; return null; }
                var info = StateField(field);
                if (info == null)
                {
                    problem = $"the game state has no field '{Printable(field)}'";
                    return null;
                }
                if (info.FieldType.IsArray)
                {
                    problem = $"'{field}' is a table; expect-state compares single values";
                    return null;
                }
                // The parsed value is thrown away; the call only proves that the text fits the
                // field's type. Code that compares it later has to convert the step's text again.
                if (!TryStateValue(info.FieldType, value, out _))
                {
                    problem = $"'{Printable(value)}' is not a value of {field} ({info.FieldType.Name})";
                    return null;
                }
                return new RouteStep(number, line, command, field, value);
            }
        }
        problem = $"'{word}' is not supported";
        return null;
    }

    private static string What(RouteCommand c) => c switch
    {
        RouteCommand.ExpectLog => "the text a log line contains",
        RouteCommand.Screenshot => "a file name",
        RouteCommand.ExpectFocus => "the name of the control that should have the focus",
        _ => "the name of an object",
    };

    /// <summary>Splits "A B C 5" into ("A B C", "5"); a single word gives ("", word).</summary>
    private static (string Head, string Last) SplitLast(string text)
    {
        // Relies on trimmed text, so the last word is empty only when the text is. 'W   2' gives
        // 'W' and '2', since TrimEnd drops the extra spaces.
        int i = text.LastIndexOf(' ');
        return i < 0 ? ("", text) : (text[..i].TrimEnd(), text[(i + 1)..]);
    }

    private static bool TrySeconds(string text, out double seconds, out string problem)
    {
        problem = "";
        // The style allows digits and a decimal point, so '-1' and '1e3' fail and a negative time
        // can't get through; 0 can. The finite check stops 'NaN', which TryParse accepts and the
        // limit below would let pass, because NaN is not greater than anything.
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out seconds) || !double.IsFinite(seconds))
        {
            problem = $"'{Printable(text)}' is not a number of seconds";
            return false;
        }
        if (seconds > MaxSeconds)
        {
            problem = $"{seconds.ToString(CultureInfo.InvariantCulture)} seconds is longer than a route may wait ({MaxSeconds})";
            return false;
        }
        return true;
    }

    private static bool TryKey(string name, out Key? key, out GamepadButton? pad, out string problem)
    {
        key = null;
        pad = null;
        problem = "";
        // The prefix decides the device and is matched in any case, so 'PAD:East' works. A name
        // that begins with it is never tried as a keyboard key.
        if (name.StartsWith(PadPrefix, StringComparison.OrdinalIgnoreCase))
        {
            var src = InputNames.Parse(DeviceFamily.Gamepad, name[PadPrefix.Length..]);
            // Sources of another kind are refused, because Code is about to be cast to
            // GamepadButton.
            if (src.Kind == InputSourceKind.PadButton)
            {
                pad = (GamepadButton)src.Code;
                return true;
            }
            problem = $"'{Printable(name)}' is not a gamepad button (try pad:South, pad:East, pad:Start, pad:Back)";
            return false;
        }
        if (InputNames.ParseKey(name) is { } k)
        {
            key = k;
            return true;
        }
        problem = $"'{Printable(name)}' is not a key name (try Escape, Enter, Space, W, UpArrow, F11)";
        return false;
    }

    /// <summary>A public field of the game state, by its exact name.</summary>
    public static FieldInfo? StateField(string name)
    {
        var f = typeof(GameContants).GetField(name, BindingFlags.Public | BindingFlags.Static);
        // Reflection returns constants among the static fields; IsLiteral filters them out, so a
        // constant is reported as an unknown field.
        return f is { IsLiteral: false } ? f : null;
    }

    /// <summary>Reads a value of a state field's type: a number, true/false, an enumeration member by name or number, or text.</summary>
    public static bool TryStateValue(Type type, string text, out object? value)
    {
        value = null;
        if (type == typeof(int))
        {
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) return false;
            value = i;
            return true;
        }
        if (type == typeof(bool))
        {
            if (!bool.TryParse(text, out bool b)) return false;
            value = b;
            return true;
        }
        if (type.IsEnum)
        {
            // A number must belong to a defined member: with members 0 to 2, '2' passes, while '7'
            // goes on to the name check and fails there.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && Enum.IsDefined(type, n))
            {
                value = Enum.ToObject(type, n);
                return true;
            }
            // Names are compared first because Enum.Parse would also accept undefined numbers and
            // comma-separated lists.
            if (!Enum.GetNames(type).Contains(text, StringComparer.OrdinalIgnoreCase)) return false;
            value = Enum.Parse(type, text, ignoreCase: true);
            return true;
        }
        if (type == typeof(string))
        {
            value = text;
            return true;
        }
        return false;
    }

    /// <summary>Text from a route shown back in a message, kept short and printable.</summary>
    public static string Printable(string text)
    {
        var clean = new string(text.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length > 60 ? clean[..60] + "…" : clean;
    }
}
