/*
 * Turns YAML text into a checked list of steps, so that a mistake anywhere is reported before a
 * script exists to be played. Load reads the file and hands its text to Parse, which sends each
 * list entry through ParseStep. That method finds the step's action, reads the values belonging to
 * it and then refuses leftover keys. Small readers at the end each turn one node into text, a
 * path, a number, a flag or a vector. They throw a FormatException naming file and line, and the
 * first one ends the parse.
 */
using System.Globalization;
using System.Numerics;
using VrArcade.Platform.Xr;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace VrArcade.Desktop.Scripting;

/// <summary>
/// A play script: a YAML list of timed steps that play the game unattended (press a button, type into a field,
/// move or point a hand, wait for a log line, quit). The format is described in docs/SCRIPTS.md.
/// </summary>
public sealed class PlayScript
{
    /// <summary>
    /// Seconds, used when a step gives no 'within'.
    /// </summary>
    public const double DefaultWithin = 10;
    private const int MaxSteps = 10_000;
    /// <summary>
    /// Upper limit in seconds, itself allowed, for both 'after' and 'within'.
    /// </summary>
    private const double LongestWait = 3600;

    /// <summary>
    /// Private, so that a script can only come out of Parse, with its steps already checked.
    /// </summary>
    private PlayScript(string file, IReadOnlyList<ScriptStep> steps)
    {
        File = file;
        Steps = steps;
    }

    /// <summary>
    /// The name given to Load or Parse, as it also appears in the error messages.
    /// </summary>
    public string File { get; }

    /// <summary>
    /// In the order of the list in the text; the list '[]' is valid and gives no steps.
    /// </summary>
    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <exception cref="FormatException">The file cannot be read or is not a valid script; the message names the line.</exception>
    public static PlayScript Load(string path)
    {
        string text;
        try
        {
            // Written out in full because the File property hides the class of that name here.
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Read failures become the same exception type as format mistakes, so a caller has one
            // type to catch; the cause is kept as the inner exception.
            throw new FormatException($"the script {path} cannot be read: {e.Message}", e);
        }
        return Parse(text, path);
    }

    /// <exception cref="FormatException">Not a valid script; the message names the file and line.</exception>
    public static PlayScript Parse(string text, string file)
    {
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            throw new FormatException($"{file}:{e.Start.Line}: not valid YAML: {e.Message}", e);
        }
        // An empty text holds no document, hence the count is tested before the first root is
        // read. Only that first document supplies steps.
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlSequenceNode list)
        {
            throw new FormatException($"{file}: a script is a list of steps, one '- ' entry each");
        }
        // Tested before the first step is parsed; 10,000 entries pass and 10,001 do not.
        if (list.Children.Count > MaxSteps)
        {
            throw new FormatException($"{file}: a script holds at most {MaxSteps} steps");
        }
        var steps = new List<ScriptStep>(list.Children.Count);
        foreach (YamlNode node in list.Children)
        {
            steps.Add(ParseStep(node, file));
        }
        return new PlayScript(file, steps);
    }

    private static ScriptStep ParseStep(YamlNode node, string file)
    {
        int line = (int)node.Start.Line;
        // The bare word needs no mapping. Quitting after a delay does, and takes the default case
        // further down.
        if (node is YamlScalarNode { Value: "quit" })
        {
            return new ScriptStep(line, ScriptAction.Quit);
        }
        if (node is not YamlMappingNode map)
        {
            throw Error(file, line, "a step is a mapping such as 'press: Canvas/Button'");
        }
        // A key that is not a plain scalar is stored as an empty name, which is in no list of
        // allowed keys.
        var keys = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
        foreach (var (key, value) in map.Children)
        {
            // The reader refuses a key given twice.
            keys.Add((key as YamlScalarNode)?.Value ?? "", value);
        }
        ScriptAction action = ActionOf(keys, file, line);
        // Both times are read before the action is looked at, so a malformed time is reported
        // ahead of mistakes in the action's own values.
        var step = new ScriptStep(line, action)
        {
            After = keys.TryGetValue("after", out YamlNode? after) ? Seconds(after, "after", file) : 0,
            Within = keys.TryGetValue("within", out YamlNode? within) ? Seconds(within, "within", file) : DefaultWithin,
        };
        string[] allowed;
        switch (action)
        {
            case ScriptAction.Press:
                step = step with { Path = Path(keys["press"], "press", file) };
                allowed = ["press", "after", "within"];
                break;
            case ScriptAction.Type:
                // Text to type may be empty, whereas the log text below may not; a missing 'into'
                // is refused here.
                step = step with { Text = Scalar(keys["type"], "type", file), Path = keys.TryGetValue("into", out YamlNode? into) ? Path(into, "into", file) : throw Error(file, line, "'type' needs 'into: PATH', the text field to type into") };
                allowed = ["type", "into", "after", "within"];
                break;
            case ScriptAction.Log:
                step = step with { Text = NonEmpty(keys["log"], "log", file) };
                allowed = ["log", "after", "within"];
                break;
            case ScriptAction.Hand:
                step = HandStep(step, keys, file, line);
                allowed = ["hand", "move", "turn", "point at", "reach", "trigger", "grip", "strike", "after", "within"];
                break;
            case ScriptAction.Look:
                // ActionOf has already refused a step with both 'look' and 'look at', so without
                // the first the second must be present and the indexer cannot fail.
                step = keys.TryGetValue("look", out YamlNode? look)
                    ? step with { Turn = Vector(look, "look", file) }
                    : step with { PointAt = Path(keys["look at"], "look at", file), From = keys.TryGetValue("from", out YamlNode? from) ? Metres(from, "from", file) : null };
                // Turn is set only by the 'look' form, which makes it the mark of which form was
                // read; 'from' belongs to 'look at' alone.
                allowed = step.Turn is null ? ["look at", "from", "after", "within"] : ["look", "after", "within"];
                break;
            default:
                allowed = ["quit", "after"];
                break;
        }
        // Comes after the switch because the allowed keys depend on the action. A misspelt or
        // misplaced key, such as 'into' on a press step, is thus an error instead of being
        // silently ignored.
        foreach (string key in keys.Keys)
        {
            if (Array.IndexOf(allowed, key) < 0)
            {
                throw Error(file, line, $"'{key}' does not belong to this step (it takes {string.Join(", ", allowed)})");
            }
        }
        return step;
    }

    /// <summary>
    /// Finds the one key that names an action. With 'press' and 'log' together, the first sets the
    /// result and the second throws. Other keys are passed over here and judged later by ParseStep.
    /// </summary>
    private static ScriptAction ActionOf(Dictionary<string, YamlNode> keys, string file, int line)
    {
        ScriptAction? found = null;
        foreach ((string key, ScriptAction action) in new[] { ("press", ScriptAction.Press), ("type", ScriptAction.Type), ("hand", ScriptAction.Hand), ("look", ScriptAction.Look), ("look at", ScriptAction.Look), ("log", ScriptAction.Log), ("quit", ScriptAction.Quit) })
        {
            if (keys.ContainsKey(key))
            {
                found = found is null ? action : throw Error(file, line, "a step does one thing: press, type, hand, look, log or quit");
            }
        }
        return found ?? throw Error(file, line, "a step needs one of press, type, hand, look, log or quit");
    }

    private static ScriptStep HandStep(ScriptStep step, Dictionary<string, YamlNode> keys, string file, int line)
    {
        HandSide side = Scalar(keys["hand"], "hand", file) switch
        {
            "left" => HandSide.Left,
            "right" => HandSide.Right,
            _ => throw Error(file, line, "'hand' is left or right"),
        };
        // A key left out stays null, which keeps 'trigger: false' apart from a step that does not
        // mention the trigger.
        step = step with
        {
            Hand = side,
            Move = keys.TryGetValue("move", out YamlNode? move) ? Vector(move, "move", file) : null,
            Turn = keys.TryGetValue("turn", out YamlNode? turn) ? Vector(turn, "turn", file) : null,
            PointAt = keys.TryGetValue("point at", out YamlNode? point) ? Path(point, "point at", file) : null,
            Reach = keys.TryGetValue("reach", out YamlNode? reach) ? Path(reach, "reach", file) : null,
            Trigger = keys.TryGetValue("trigger", out YamlNode? trigger) ? Flag(trigger, file) : null,
            Grip = keys.TryGetValue("grip", out YamlNode? grip) ? Flag(grip, file) : null,
            Strike = keys.TryGetValue("strike", out YamlNode? strike) ? Path(strike, "strike", file) : null,
        };
        if (step.Move is not null && step.Reach is not null)
        {
            throw Error(file, line, "a hand either moves to a place or reaches an object, not both");
        }
        // Each ?? chain is non-null as soon as one of its values was given. A flag counts even
        // when false, so 'strike' with 'grip: false' is refused too.
        if (step.Strike is not null && (step.Move ?? step.Turn) is not null || step.Strike is not null && (step.PointAt ?? step.Reach ?? (object?)step.Trigger ?? step.Grip) is not null)
        {
            throw Error(file, line, "a hand that strikes a key does nothing else in the same step");
        }
        if (step.Turn is not null && step.PointAt is not null)
        {
            throw Error(file, line, "a hand either turns or points at something, not both");
        }
        // Reached by a step with only 'hand' and perhaps times, which would do nothing.
        if (step.Move is null && step.Turn is null && step.PointAt is null && step.Reach is null && step.Trigger is null && step.Grip is null && step.Strike is null)
        {
            throw Error(file, line, "a hand step needs move, turn, point at, reach, trigger, grip or strike");
        }
        return step;
    }

    /// <summary>
    /// Refuses lists and mappings; empty text passes, and callers that cannot use it go through
    /// NonEmpty.
    /// </summary>
    private static string Scalar(YamlNode node, string key, string file) =>
        node is YamlScalarNode { Value: { } value } ? value : throw Error(file, (int)node.Start.Line, $"'{key}' expects a single value");

    private static string NonEmpty(YamlNode node, string key, string file)
    {
        string value = Scalar(node, key, file);
        return value.Length > 0 ? value : throw Error(file, (int)node.Start.Line, $"'{key}' expects some text");
    }

    /// <summary>
    /// Splits at the same '/' as ObjectPath and refuses empty names: 'Canvas//Button' has an empty
    /// middle part, '/Canvas' an empty first one. Whether the object exists is not checked here.
    /// </summary>
    private static string Path(YamlNode node, string key, string file)
    {
        string value = NonEmpty(node, key, file);
        return value.Split('/').All(part => part.Length > 0)
            ? value
            : throw Error(file, (int)node.Start.Line, $"'{key}' expects an object path such as 'Canvas/Button'; got '{value}'");
    }

    /// <summary>
    /// The number style allows digits and a point only, so '-1' and '1e3' fail to parse and no
    /// lower bound is needed. The invariant culture makes '0.5' read alike on every machine.
    /// </summary>
    private static double Seconds(YamlNode node, string key, string file)
    {
        string text = Scalar(node, key, file);
        return double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds) && seconds <= LongestWait
            ? seconds
            : throw Error(file, (int)node.Start.Line, $"'{key}' expects seconds from 0 to {LongestWait}; got '{text}'");
    }

    /// <summary>
    /// Takes the same plain notation as Seconds; both limits are included.
    /// </summary>
    private static float Metres(YamlNode node, string key, string file)
    {
        string text = Scalar(node, key, file);
        return float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float metres) && metres is >= 0.3f and <= 100f
            ? metres
            : throw Error(file, (int)node.Start.Line, $"'{key}' expects metres from 0.3 to 100; got '{text}'");
    }

    /// <summary>
    /// Letter case does not matter, so 'True' is accepted, while 'yes' and '1' are refused.
    /// </summary>
    private static bool Flag(YamlNode node, string file)
    {
        string text = Scalar(node, "trigger", file);
        return bool.TryParse(text, out bool value) ? value : throw Error(file, (int)node.Start.Line, $"'trigger' is true or false; got '{text}'");
    }

    /// <summary>
    /// Unlike times and distances, components may have a sign or an exponent. The finite test is
    /// needed because NaN would slip past the comparison with 1000. A bad component is reported at
    /// its own line, which can differ from the key's in a list spread over several lines.
    /// </summary>
    private static Vector3 Vector(YamlNode node, string key, string file)
    {
        if (node is YamlSequenceNode { Children.Count: 3 } values)
        {
            var n = new float[3];
            for (int i = 0; i < 3; i++)
            {
                if (values[i] is not YamlScalarNode { Value: { } text }
                    || !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out n[i]) || !float.IsFinite(n[i]) || MathF.Abs(n[i]) > 1000)
                {
                    throw Error(file, (int)values[i].Start.Line, $"'{key}' expects three numbers from -1000 to 1000");
                }
            }
            return new Vector3(n[0], n[1], n[2]);
        }
        throw Error(file, (int)node.Start.Line, $"'{key}' expects three numbers, e.g. [0.2, 1.3, 0.5]");
    }

    private static FormatException Error(string file, int line, string message) => new($"{file}:{line}: {message}");
}
