/*
 * Turns scenario text into a list of steps, giving up at the first bad line with an
 * InvalidDataException that carries the line number. Parse cuts each line into words with Split,
 * looks the verb up in sArity, then checks the argument count, the arguments NumericArgs points at
 * and a few verb-specific words. Arguments stay strings in ScenarioStep; Seconds parses them again
 * with the same number style and invariant culture, so an index checked here can't fail there. A
 * new verb needs an entry in sArity, and an arm in NumericArgs if it takes numbers.
 */
using System.Globalization;
using System.Text;

namespace Tarvelo.Desktop;

/// <summary>One step of a scenario: the verb, its arguments and the line it came from.</summary>
internal sealed record ScenarioStep(int Line, string Text, string Verb, IReadOnlyList<string> Args)
{
    /// <summary>Seconds of a wait step: the argument at <paramref name="index"/> when present.</summary>
    public double Seconds(int index, double fallback) =>
        Args.Count > index ? double.Parse(Args[index], NumberStyles.Float, CultureInfo.InvariantCulture) : fallback;
}

/// <summary>Reads a scenario file: one step per line, blank lines and lines starting with "#" skipped.</summary>
internal static class ScenarioScript
{
    // verb → (least, most) arguments; the numeric ones are checked when read so a typo fails before the run.
    private static readonly Dictionary<string, (int min, int max)> sArity = new(StringComparer.Ordinal)
    {
        ["wait-window"] = (1, 2),
        ["wait-text"] = (2, 3),
        ["wait-image"] = (1, 2),
        ["click"] = (1, 1),
        ["type"] = (2, 2),
        ["key"] = (1, 1),
        ["drag"] = (3, 3),
        ["wheel"] = (2, 3),
        ["locate"] = (1, 1),
        ["wait-moved"] = (2, 3),
        ["frames"] = (1, 1),
        ["screenshot"] = (1, 1),
        ["expect-log"] = (1, 1),
        ["sms-code"] = (1, 1),
        ["photo"] = (0, 1),
        ["pose"] = (4, 5),
        ["walk"] = (3, 3),
        ["tap-object"] = (1, 1),
        ["picture"] = (2, 2),
        ["drag-object"] = (3, 3),
        ["wait-scene"] = (1, 2),
        ["wait-state"] = (1, 2),
        ["wait-hidden"] = (1, 2),
        ["permission"] = (2, 2),
        ["save-image"] = (2, 2),
        ["open-project"] = (1, 2),
        ["wait-shown"] = (1, 2),
        ["wait-object"] = (2, 3),
        ["wait-field"] = (3, 4),
        ["expect-no-bundles"] = (1, 2),
        ["wait-tiles"] = (0, 1),
        ["expect-quit"] = (0, 1),
    };

    /// <exception cref="InvalidDataException">A line is not a step.</exception>
    public static IReadOnlyList<ScenarioStep> Parse(string text)
    {
        var steps = new List<ScenarioStep>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Trim also drops the '\r' that splitting a CRLF file at '\n' leaves behind. A "#"
            // further along a line is ordinary text, not a comment.
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var words = Split(line, i + 1);
            // Split returns at least one word here, because the trimmed line is not empty; a line
            // of just "" gives an empty verb, which is refused as unknown.
            var verb = words[0];
            if (!sArity.TryGetValue(verb, out var arity))
                throw new InvalidDataException($"line {i + 1}: unknown step '{verb}'");
            var args = words.Skip(1).ToArray();
            if (args.Length < arity.min || args.Length > arity.max)
                throw new InvalidDataException($"line {i + 1}: {verb} takes {Expected(arity)}");
            // The arity check has to come first: it keeps these indices inside args. IsFinite is
            // needed because TryParse accepts "NaN" and "Infinity".
            foreach (var n in NumericArgs(verb, args.Length))
                if (!double.TryParse(args[n], NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || !double.IsFinite(number))
                    throw new InvalidDataException($"line {i + 1}: '{args[n]}' is not a number");
            if (verb == "wheel" && args.Length == 3 && args[2] != "ctrl")
                throw new InvalidDataException($"line {i + 1}: wheel takes 'ctrl' or nothing after the notches, not '{args[2]}'");
            // NumberStyles.None admits digits only, so "+5", "-1" and "1.0" fail, as does a number
            // too big for a long.
            if (verb == "open-project" && !(long.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id >= 1))
                throw new InvalidDataException($"line {i + 1}: open-project takes a project id (a whole number of at least 1), not '{args[0]}'");
            if (verb == "wait-object" && args[1] is not ("active" or "inactive"))
                throw new InvalidDataException($"line {i + 1}: wait-object takes active or inactive, not '{args[1]}'");
            if (verb == "picture" && args[1] is not ("found" or "lost" or "auto"))
                throw new InvalidDataException($"line {i + 1}: picture takes found, lost or auto, not '{args[1]}'");
            // Looking at the last step is enough: nothing gets added after an expect-quit, so it
            // can't sit earlier in the list.
            if (steps.Count > 0 && steps[^1].Verb == "expect-quit")
                throw new InvalidDataException($"line {i + 1}: nothing can follow expect-quit (line {steps[^1].Line}): the app has ended there");
            steps.Add(new ScenarioStep(i + 1, line, verb, args));
        }
        return steps;
    }

    private static string Expected((int min, int max) a) =>
        a.min == a.max ? $"{a.min} argument(s)" : $"{a.min} to {a.max} arguments";

    /// <summary>
    /// Indices of the arguments that must be numbers, given a count that already fits the verb.
    /// Optional ones are listed only when present: "wait-text" yields 2 with three arguments and
    /// nothing with two. The guarded "wait-moved" arm must stay above the plain one, or its third
    /// argument would go unchecked.
    /// </summary>
    private static IEnumerable<int> NumericArgs(string verb, int count) => verb switch
    {
        "wait-window" when count == 2 => [1],
        "wait-text" when count == 3 => [2],
        "wait-image" when count == 2 => [1],
        "wait-scene" or "wait-state" or "wait-hidden" or "open-project" or "expect-no-bundles" when count == 2 => [1],
        "wait-shown" when count == 2 => [1],
        "wait-object" when count == 3 => [2],
        "wait-field" when count == 4 => [3],
        "expect-quit" when count == 1 => [0],
        "drag" => [1, 2],
        "wheel" => [1],
        "wait-moved" when count == 3 => [1, 2],
        "wait-moved" => [1],
        "frames" => [0],
        "wait-tiles" when count == 1 => [0],
        "pose" => Enumerable.Range(0, count),
        "walk" => [0, 1, 2],
        "drag-object" => [1, 2],
        _ => [],
    };

    /// <summary>Words split at spaces; "double quotes" keep spaces, \" and \\ inside them stand for themselves.</summary>
    private static List<string> Split(string line, int number)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        var quoted = false;
        // True once the current word has begun, even with no characters in it, so that "" counts
        // as an empty argument while a run of spaces adds nothing.
        var any = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (quoted)
            {
                // A backslash before any other character is kept, so "a\b" stays as written.
                // Outside quotes it has no special meaning.
                if (c == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\') word.Append(line[++i]);
                else if (c == '"') quoted = false;
                else word.Append(c);
            }
            else if (c == '"')
            {
                // A quote doesn't start a new word: x"a b"y comes out as the single word xa by.
                quoted = true;
                any = true;
            }
            else if (char.IsWhiteSpace(c))
            {
                if (any) words.Add(word.ToString());
                word.Clear();
                any = false;
            }
            else
            {
                word.Append(c);
                any = true;
            }
        }
        if (quoted) throw new InvalidDataException($"line {number}: unclosed quote");
        // The last word has no space after it to end it, so it is added here.
        if (any) words.Add(word.ToString());
        return words;
    }
}
