using System.Globalization;
using System.Text;

namespace Mirvane.Engine.Hosting;

/// <summary>
/// The command line of the executable. Engine options are fields; options the game adds
/// (registered with <see cref="RegisterGameOption"/>) land in <see cref="GameOptions"/>.
/// Anything neither knows is an error, so a typo never silently does nothing.
/// </summary>
public sealed class HostOptions
{
    /// <summary>
    /// A game option: its name without dashes, whether it takes a value, and its help line; a number
    /// option also its allowed range (checked as the command line is read, like the engine's own numbers).
    /// </summary>
    public sealed record GameOption(string Name, bool TakesValue, string ValueName, string Help, double Min = double.NaN, double Max = double.NaN)
    {
        public bool IsNumber => !double.IsNaN(Min);
    }

    // Registration only, the same for every world; parallel tests may register at once.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, GameOption> gameOptions = new(StringComparer.Ordinal);

    public bool Headless { get; set; }

    /// <summary>Quit after this many frames; 0 = run until closed.</summary>
    public int Frames { get; set; }

    /// <summary>PNG written after the last frame (window only).</summary>
    public string? Screenshot { get; set; }

    public string? DataDir { get; set; }
    public int? Seed { get; set; }
    public string? Scene { get; set; }

    /// <summary>Headless step rate and window frame cap; 0 = uncapped window (headless then steps at 60).</summary>
    public int? Fps { get; set; }

    public string? Content { get; set; }

    /// <summary>4× multisampling forced on (--msaa) or off (--no-msaa); null = chosen by the GL (off on a software rasteriser).</summary>
    public bool? Msaa { get; set; }

    /// <summary>--no-msaa was given.</summary>
    public bool NoMsaa => Msaa == false;
    public bool Help { get; set; }

    /// <summary>Input script to replay (see <see cref="InputScript"/>).</summary>
    public string? Script { get; set; }

    /// <summary>Window (or headless screen) size in pixels; null = the remembered window size.</summary>
    public (int Width, int Height)? Size { get; set; }

    /// <summary>Values of registered game options by name (flags hold "true").</summary>
    public Dictionary<string, string> GameOptions { get; } = new(StringComparer.Ordinal);

    /// <summary>Lets the game accept "--name" (with a value when <paramref name="takesValue"/>).</summary>
    public static void RegisterGameOption(string name, bool takesValue, string help, string valueName = "VALUE")
    {
        name = name.TrimStart('-');
        gameOptions[name] = new GameOption(name, takesValue, valueName, help);
    }

    /// <summary>Lets the game accept "--name N" for a finite number from <paramref name="min"/> to <paramref name="max"/>; anything else is a usage error.</summary>
    public static void RegisterNumberOption(string name, string help, string valueName, double min, double max)
    {
        name = name.TrimStart('-');
        gameOptions[name] = new GameOption(name, true, valueName, help, min, max);
    }

    public static IReadOnlyCollection<GameOption> RegisteredGameOptions => gameOptions.Values.OrderBy(static g => g.Name, StringComparer.Ordinal).ToArray();

    public bool Has(string gameOption) => GameOptions.ContainsKey(gameOption.TrimStart('-'));

    public string? Get(string gameOption) => GameOptions.TryGetValue(gameOption.TrimStart('-'), out var v) ? v : null;

    public int GetInt(string gameOption, int fallback)
        => int.TryParse(Get(gameOption), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public float GetFloat(string gameOption, float fallback)
        => float.TryParse(Get(gameOption), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message for the user on bad input.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new FormatException($"unexpected argument '{arg}'");
            string name = arg[2..];
            string? inline = null;
            int eq = name.IndexOf('=');
            if (eq >= 0) { inline = name[(eq + 1)..]; name = name[..eq]; }

            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count) throw new FormatException($"--{name} needs a value");
                return args[++i];
            }

            int IntValue(int min)
            {
                string v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new FormatException($"--{name} needs a whole number of at least {min}, not '{v}'");
                return n;
            }

            switch (name)
            {
                case "headless": o.Headless = true; break;
                case "frames": o.Frames = IntValue(1); break;
                case "screenshot": o.Screenshot = Value(); break;
                case "data-dir": o.DataDir = Value(); break;
                case "seed": o.Seed = IntValue(int.MinValue); break;
                case "scene": o.Scene = Value(); break;
                case "fps": o.Fps = IntValue(0); break;
                case "content": o.Content = Value(); break;
                case "no-msaa": o.Msaa = false; break;
                case "msaa": o.Msaa = true; break;
                case "script": o.Script = Value(); break;
                case "size": o.Size = SizeValue(Value()); break;
                case "help": case "h": o.Help = true; break;
                default:
                    if (!gameOptions.TryGetValue(name, out var game))
                        throw new FormatException($"unknown option '--{name}'");
                    o.GameOptions[name] = game.TakesValue ? Value() : inline ?? "true";
                    if (game.IsNumber) CheckNumber(name, o.GameOptions[name], game);
                    break;
            }
        }
        return o;
    }

    static void CheckNumber(string name, string v, GameOption option)
    {
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) || !double.IsFinite(n) || n < option.Min || n > option.Max)
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"--{name} needs a number from {option.Min} to {option.Max}, not '{v}'"));
    }

    static (int, int) SizeValue(string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w >= 64 && h >= 64 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new FormatException($"--size needs WIDTHxHEIGHT in pixels, each 64 to 16384 (e.g. 1280x720), not '{v}'");
    }

    public static string Usage()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Usage: Mirvane [options]");
        sb.AppendLine();
        sb.AppendLine("Options:");
        Line(sb, "--headless", "run without a window (fixed time step, no drawing)");
        Line(sb, "--frames N", "quit after N frames");
        Line(sb, "--screenshot FILE", "save a PNG of the last frame (window only)");
        Line(sb, "--data-dir DIR", "folder for preferences, downloads and mirvane.log");
        Line(sb, "--seed N", "seed of the random numbers");
        Line(sb, "--scene NAME", "first scene to load");
        Line(sb, "--fps N", "frame rate: headless step rate, window frame cap (0 = uncapped)");
        Line(sb, "--content URL", "content server address (http(s):// or file://)");
        Line(sb, "--msaa", "draw with 4x anti-aliasing even on a software GL");
        Line(sb, "--no-msaa", "draw without anti-aliasing (default on a software GL)");
        Line(sb, "--script FILE", "replay timed input steps from FILE (wait, tap, drag, key, screenshot, quit)");
        Line(sb, "--size WxH", "window size in pixels (default: the size the window had last time)");
        Line(sb, "--help", "show this text");
        if (!gameOptions.IsEmpty)
        {
            sb.AppendLine();
            sb.AppendLine("Game options:");
            foreach (var g in gameOptions.Values.OrderBy(static g => g.Name, StringComparer.Ordinal))
                Line(sb, g.TakesValue ? $"--{g.Name} {g.ValueName}" : $"--{g.Name}", g.Help);
        }
        sb.AppendLine();
        sb.AppendLine("Data folder (preferences, downloaded songs, the log): " + Application.DefaultDataPath());
        sb.AppendLine("Log file: " + LogFile.FileName + " in the data folder");
        return sb.ToString();
    }

    static void Line(StringBuilder sb, string left, string help) => sb.Append("  ").Append(left.PadRight(24)).AppendLine(help);
}
