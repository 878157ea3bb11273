using System.Globalization;
using System.Numerics;

namespace Mirvane.Engine.Hosting;

public enum ScriptStepKind { Wait, Tap, Drag, Key, Screenshot, Quit }

/// <summary>One line of an input script; positions in design units (540×960, origin top-left).</summary>
public readonly record struct ScriptStep(ScriptStepKind Kind, int Line, float Seconds = 0f, Vector2 From = default, Vector2 To = default,
    Key Key = Key.None, string? File = null);

/// <summary>
/// A replayable flow of timed input steps, one per line:
/// <c>wait S</c>, <c>tap X Y</c>, <c>drag X1 Y1 X2 Y2 S</c>, <c>key NAME</c>,
/// <c>screenshot FILE</c>, <c>quit</c>; '#' starts a comment. Coordinates are in the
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

    /// <summary>Reads a script file; throws <see cref="FormatException"/> naming the file and line on a bad line.</summary>
    public static InputScript Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"cannot read the script {path}: {e.Message}");
        }
        return Parse(text, path);
    }

    public static InputScript Parse(string text, string source = "script")
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int number = i + 1;
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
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

        float Number(int index, bool positive = false)
        {
            if (!float.TryParse(p[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || float.IsNaN(v) || float.IsInfinity(v))
                throw Error($"'{p[index]}' is not a number");
            if (positive && v < 0f) throw Error($"'{p[index]}' must not be negative");
            return v;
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
            case "screenshot":
                Count(2, "screenshot FILE");
                return new ScriptStep(ScriptStepKind.Screenshot, line, File: p[1]);
            case "quit":
                Count(1, "quit");
                return new ScriptStep(ScriptStepKind.Quit, line);
            default:
                throw Error($"unknown step '{p[0]}' (steps: wait, tap, drag, key, screenshot, quit)");
        }
    }

    static bool TryKey(string name, out Key key)
    {
        if (name.Equals("back", StringComparison.OrdinalIgnoreCase)) { key = Key.Escape; return true; }
        if (name.Equals("return", StringComparison.OrdinalIgnoreCase)) { key = Key.Enter; return true; }
        if (name.Equals("esc", StringComparison.OrdinalIgnoreCase)) { key = Key.Escape; return true; }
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
