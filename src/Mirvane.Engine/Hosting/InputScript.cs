using System.Globalization;
using System.Numerics;

namespace Mirvane.Engine.Hosting;

public enum ScriptStepKind { Wait, Tap, Drag, Key, Screenshot, Quit, Drop, Pad, Stick, Type }

/// <summary>One line of an input script; positions in design units (540×960, origin top-left).</summary>
public readonly record struct ScriptStep(ScriptStepKind Kind, int Line, float Seconds = 0f, Vector2 From = default, Vector2 To = default,
    Key Key = Key.None, string? File = null, PadButton Pad = PadButton.None);

/// <summary>
/// A replayable flow of timed input steps, one per line:
/// <c>wait S</c>, <c>tap X Y</c>, <c>drag X1 Y1 X2 Y2 S</c>, <c>key NAME</c>,
/// <c>pad BUTTON</c>, <c>stick X Y S</c>, <c>screenshot FILE</c>, <c>quit</c>; '#' starts a comment. Coordinates are in the
/// 540×960 portrait design, top-left origin, whatever the window's size.
/// </summary>
public sealed class InputScript
{
    public const float DesignWidth = 540f, DesignHeight = 960f;

    public IReadOnlyList<ScriptStep> Steps { get; }
    public string Source { get; }

    InputScript(List<ScriptStep> steps, string source)
    {
        Steps = steps;
        Source = source;
    }

    /// <summary>A script longer than this is no flow a person wrote (the README's flows are a few kB).</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>The longest line taken, in characters.</summary>
    public const int MaxLineChars = 4096;

    /// <summary>Largest coordinate, in design units either way: far beyond any window, short of nonsense.</summary>
    public const float MaxCoordinate = 100_000f;

    /// <summary>Longest wait or drag: a day.</summary>
    public const float MaxSeconds = 86_400f;

    /// <summary>
    /// Reads a script file line by line, at most <see cref="MaxBytes"/> of it (so /dev/zero or a
    /// huge file ends in an error, not out of memory); throws <see cref="FormatException"/> naming
    /// the file and line on a bad line.
    /// </summary>
    public static InputScript Load(string path)
    {
        var lines = new List<string>();
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
            using var reader = new StreamReader(stream, System.Text.Encoding.UTF8, true);
            var line = new System.Text.StringBuilder();
            var buffer = new char[4096];
            long read = 0;
            int n;
            while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
            {
                read += n;
                if (read > MaxBytes) throw new FormatException($"{path}: longer than {MaxBytes >> 20} MiB; not a script");
                for (int i = 0; i < n; i++)
                {
                    char c = buffer[i];
                    if (c == '\n') { lines.Add(line.ToString()); line.Clear(); continue; }
                    if (line.Length >= MaxLineChars) throw new FormatException($"{path}:{lines.Count + 1}: line longer than {MaxLineChars} characters");
                    line.Append(c);
                }
            }
            lines.Add(line.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"cannot read the script {path}: {e.Message}");
        }
        return Parse(lines, path);
    }

    public static InputScript Parse(string text, string source = "script") => Parse(text.Split('\n'), source);

    static InputScript Parse(IReadOnlyList<string> lines, string source)
    {
        var steps = new List<ScriptStep>();
        for (int i = 0; i < lines.Count; i++)
        {
            int number = i + 1;
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            // A typed text keeps its spaces: the rest of the line after one separator.
            if (parts[0] == "type" && parts.Length > 1)
                parts = ["type", line.TrimStart()["type".Length..].TrimEnd('\r')[1..]];
            steps.Add(ParseStep(parts, number, source));
        }
        return new InputScript(steps, source);
    }

    static ScriptStep ParseStep(string[] p, int line, string source)
    {
        FormatException Error(string message) => new($"{source}:{line}: {message}");

        void Count(int n, string usage)
        {
            if (p.Length != n) throw Error($"'{p[0]}' takes {n - 1} value{(n == 2 ? "" : "s")}: {usage}");
        }

        // Read as a double so that 1e308 is called too large, not "not a number" (it is one, past float's range).
        float Number(int index, bool seconds = false)
        {
            if (!double.TryParse(p[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || double.IsNaN(v) || double.IsInfinity(v))
                throw Error($"'{p[index]}' is not a number");
            if (seconds && v < 0) throw Error($"'{p[index]}' must not be negative");
            float limit = seconds ? MaxSeconds : MaxCoordinate;
            if (Math.Abs(v) > limit)
                throw Error(string.Create(CultureInfo.InvariantCulture, $"'{p[index]}' is out of range ({(seconds ? "0" : "-" + limit)} to {limit}{(seconds ? " seconds" : " design units")})"));
            return (float)v;
        }

        switch (p[0].ToLowerInvariant())
        {
            case "wait":
                Count(2, "wait SECONDS");
                return new ScriptStep(ScriptStepKind.Wait, line, Seconds: Number(1, true));
            case "tap":
                Count(3, "tap X Y");
                return new ScriptStep(ScriptStepKind.Tap, line, From: new Vector2(Number(1), Number(2)));
            case "drag":
                Count(6, "drag X1 Y1 X2 Y2 SECONDS");
                return new ScriptStep(ScriptStepKind.Drag, line, Number(5, true), new Vector2(Number(1), Number(2)), new Vector2(Number(3), Number(4)));
            case "key":
                Count(2, "key NAME");
                if (!TryKey(p[1], out var key))
                    throw Error($"unknown key '{p[1]}' (known: Back, {string.Join(", ", Enum.GetNames<Key>().Where(static n => n != "None"))})");
                return new ScriptStep(ScriptStepKind.Key, line, Key: key);
            case "pad":
                Count(2, "pad BUTTON");
                if (!Enum.TryParse<PadButton>(p[1], true, out var button) || button == PadButton.None || int.TryParse(p[1], out _))
                    throw Error($"unknown pad button '{p[1]}' (known: {string.Join(", ", Enum.GetNames<PadButton>().Where(static n => n != "None"))})");
                return new ScriptStep(ScriptStepKind.Pad, line, Pad: button);
            case "stick":
            {
                Count(4, "stick X Y SECONDS");
                float x = Number(1), y = Number(2);
                if (MathF.Abs(x) > 1f || MathF.Abs(y) > 1f) throw Error("a stick's X and Y lie within -1 and 1");
                return new ScriptStep(ScriptStepKind.Stick, line, Number(3, true), new Vector2(x, y));
            }
            case "screenshot":
                Count(2, "screenshot FILE");
                return new ScriptStep(ScriptStepKind.Screenshot, line, File: p[1]);
            case "quit":
                Count(1, "quit");
                return new ScriptStep(ScriptStepKind.Quit, line);
            case "drop":
                // The rest of the line is one path (paths have spaces).
                if (p.Length < 2) throw Error("'drop' takes a path: drop FILE");
                return new ScriptStep(ScriptStepKind.Drop, line, File: Path.GetFullPath(string.Join(' ', p[1..])));
            case "type":
                // The rest of the line is the text, as typed on a keyboard in one frame.
                if (p.Length < 2) throw Error("'type' takes a text: type TEXT");
                return new ScriptStep(ScriptStepKind.Type, line, File: p[1]);
            default:
                throw Error($"unknown step '{p[0]}' (steps: wait, tap, drag, key, pad, stick, drop, type, screenshot, quit)");
        }
    }

    static bool TryKey(string name, out Key key)
    {
        if (name.Equals("back", StringComparison.OrdinalIgnoreCase)) { key = Key.Escape; return true; }
        if (name.Equals("return", StringComparison.OrdinalIgnoreCase)) { key = Key.Enter; return true; }
        if (name.Equals("esc", StringComparison.OrdinalIgnoreCase)) { key = Key.Escape; return true; }
        // The number keys by their digit: "key 2" is the second home tab.
        if (name.Length == 1 && name[0] is >= '1' and <= '5') { key = Key.Digit1 + (name[0] - '1'); return true; }
        return Enum.TryParse(name, true, out key) && key != Key.None && !int.TryParse(name, out _);
    }

    /// <summary>
    /// Window pixel (origin top-left) of a design point: the 540×960 design frame is scaled to
    /// fit the window and centred in it, as a canvas with that reference resolution is.
    /// </summary>
    public static Vector2 DesignToScreen(Vector2 design, int screenWidth, int screenHeight)
    {
        float k = MathF.Min(screenWidth / DesignWidth, screenHeight / DesignHeight);
        return new Vector2(screenWidth / 2f + (design.X - DesignWidth / 2f) * k, screenHeight / 2f + (design.Y - DesignHeight / 2f) * k);
    }
}
