using System.Globalization;

namespace FrostMasks.Desktop.Scripting;

/// <summary>
/// Reads an input script: one command per line, '#' starts a comment, arguments separated by blanks,
/// double quotes around arguments with blanks. Every problem is reported with its line number.
/// </summary>
public static class ScriptParser
{
    private static readonly Dictionary<string, (int min, int max)> Arity = new()
    {
        ["wait"] = (1, 1), ["tap"] = (2, 2), ["click"] = (1, 2), ["drag"] = (4, 5), ["rightdrag"] = (4, 5),
        ["twofinger"] = (4, 5), ["pinch"] = (3, 4), ["rotate"] = (3, 4), ["wheel"] = (3, 3), ["key"] = (1, 1),
        ["clickif"] = (1, 2), ["text"] = (1, 1), ["drop"] = (1, 1), ["screenshot"] = (1, 1), ["waitfor"] = (1, 2), ["expect-scene"] = (1, 1),
        ["hold"] = (2, 3), ["quit"] = (0, 0),
    };

    public static IReadOnlyCollection<string> Verbs => Arity.Keys;

    public sealed class ScriptError : Exception
    {
        public ScriptError(string message) : base(message) { }
    }

    public static List<ScriptCommand> Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        var errors = new List<string>();
        var lines = text.Replace("\r", "").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var raw = StripComment(lines[n]).Trim();
            if (raw.Length == 0) continue;
            List<string> tokens;
            try { tokens = Tokenize(raw); }
            catch (ScriptError e) { errors.Add($"line {n + 1}: {e.Message}"); continue; }
            var verb = tokens[0].ToLowerInvariant();
            var args = tokens.Skip(1).ToArray();
            if (!Arity.TryGetValue(verb, out var ar)) { errors.Add($"line {n + 1}: unknown command '{tokens[0]}' (known: {string.Join(", ", Arity.Keys)})"); continue; }
            if (args.Length < ar.min || args.Length > ar.max)
            {
                errors.Add($"line {n + 1}: '{verb}' takes {(ar.min == ar.max ? ar.min.ToString() : $"{ar.min} to {ar.max}")} argument(s), got {args.Length}");
                continue;
            }
            var cmd = new ScriptCommand(n + 1, verb, args);
            var problem = Check(cmd);
            if (problem != null) errors.Add($"line {n + 1}: {problem}");
            else commands.Add(cmd);
        }
        if (errors.Count > 0) throw new ScriptError(string.Join(Environment.NewLine, errors));
        return commands;
    }

    private static string StripComment(string line)
    {
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '"') quoted = !quoted;
            if (line[i] == '#' && !quoted) return line[..i];
        }
        return line;
    }

    private static List<string> Tokenize(string s)
    {
        var tokens = new List<string>();
        var sb = new System.Text.StringBuilder();
        bool quoted = false, any = false;
        for (int i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '"') { quoted = !quoted; any = true; continue; }
            if (c == '\\' && quoted && i + 1 < s.Length) { sb.Append(s[++i] switch { 'n' => '\n', var x => x }); continue; }
            if (char.IsWhiteSpace(c) && !quoted)
            {
                if (sb.Length > 0 || any) { tokens.Add(sb.ToString()); sb.Clear(); any = false; }
                continue;
            }
            sb.Append(c);
        }
        if (quoted) throw new ScriptError("a quoted argument is not closed");
        if (sb.Length > 0 || any) tokens.Add(sb.ToString());
        return tokens;
    }

    private static string? Check(ScriptCommand c)
    {
        string? Num(int i) => i < c.args.Length && !TryNumber(c.args[i], out _) ? $"'{c.args[i]}' is not a number" : null;
        string? Coord(int i) => i < c.args.Length && !TryCoordinate(c.args[i], out _, out _) ? $"'{c.args[i]}' is not a coordinate (a fraction like 0.5, a percentage like 50%, or pixels)" : null;
        switch (c.verb)
        {
            case "wait": return Num(0) ?? (Number(c.args[0]) < 0 ? "wait needs a duration of 0 or more seconds" : null);
            case "tap": return Coord(0) ?? Coord(1);
            case "click": case "clickif": return c.args.Length > 1 ? Num(1) : null;
            case "drag": case "rightdrag": case "twofinger": return Coord(0) ?? Coord(1) ?? Coord(2) ?? Coord(3) ?? Num(4);
            case "pinch": case "rotate": return Coord(0) ?? Coord(1) ?? Num(2) ?? Num(3);
            case "wheel": return Coord(0) ?? Coord(1) ?? Num(2);
            // hold NAME SECONDS holds a named control, hold X Y SECONDS a point.
            case "hold": return c.args.Length == 2 ? Num(1) : Coord(0) ?? Coord(1) ?? Num(2);
            case "waitfor": return c.args.Length > 1 ? Num(1) : null;
            case "key": return KeyNames.TryParse(c.args[0], out _) ? null : $"unknown key '{c.args[0]}' (e.g. Escape, Return, Backspace, F11, Left, A)";
            case "screenshot": return c.args[0].IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || c.args[0].Contains("..") ? $"'{c.args[0]}' is not a plain file name" : null;
            default: return null;
        }
    }

    // "NaN", "Infinity" and 1e39 parse as floats too; a wait on them would never end.
    public static bool TryNumber(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    public static float Number(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>"0.5" and "50%" are fractions of the window; "270" is pixels.</summary>
    public static bool TryCoordinate(string s, out float v, out bool fraction)
    {
        fraction = false;
        if (s.EndsWith('%') && TryNumber(s[..^1], out v)) { v /= 100f; fraction = true; return true; }
        if (!TryNumber(s, out v)) return false;
        fraction = s.Contains('.') && v >= 0 && v <= 1;
        return true;
    }

    /// <summary>Both values fractions (or percentages) of the window, or else both pixels from the top-left.</summary>
    public static ScriptPoint Point(string x, string y)
    {
        TryCoordinate(x, out var px, out var fx);
        TryCoordinate(y, out var py, out var fy);
        return new ScriptPoint(px, py, fx && fy);
    }
}
