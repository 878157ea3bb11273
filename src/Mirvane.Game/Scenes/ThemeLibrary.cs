using System.Text.Json;
using Mirvane.Engine;
using Mirvane.Game.Level;

namespace Mirvane.Game.Scenes;

/// <summary>
/// Reads the level look data under resources/Scenes: one file per theme ("theme3.json") and the
/// ball list ("balls.json"). A missing or damaged file is logged and replaced by a plain default,
/// so a level always builds.
/// </summary>
internal static class ThemeLibrary
{
    /// <summary>Theme ids that have a level scene ("Theme" + id).</summary>
    public static readonly int[] SceneThemes = { 0, 1, 2, 3, 4, 5, 6, 7, 77 };

    public static ThemeData Load(int id)
    {
        var path = "Scenes/theme" + id;
        var text = Resources.LoadText(path);
        if (text == null)
        {
            Log.Warning($"[ThemeLibrary] '{path}' not found; using the plain look");
            return Fallback(id);
        }
        return Parse(text, path, id);
    }

    /// <summary>Parses and checks one theme file; faults are logged and repaired.</summary>
    public static ThemeData Parse(string json, string source, int id)
    {
        ThemeData? data;
        try { data = JsonSerializer.Deserialize(json, ThemeJson.Default.ThemeData); }
        catch (Exception e)
        {
            Log.Error($"[ThemeLibrary] '{source}' is damaged ({e.Message}); using the plain look");
            return Fallback(id);
        }
        if (data == null)
        {
            Log.Error($"[ThemeLibrary] '{source}' is empty; using the plain look");
            return Fallback(id);
        }
        data.Id = id;
        Repair(data, source);
        return data;
    }

    static void Repair(ThemeData data, string source)
    {
        data.Backgrounds ??= new();
        data.Backgrounds.RemoveAll(b => b == null);
        if (data.Backgrounds.Count == 0)
        {
            Log.Warning($"[ThemeLibrary] '{source}' has no background; adding a plain one");
            data.Backgrounds.Add(new ThemeBackground { Color = "#ffffff" });
        }
        for (int i = 0; i < data.Backgrounds.Count; i++)
        {
            var b = data.Backgrounds[i];
            if (!Color.TryParseHex(b.Color, out _))
            {
                Log.Warning($"[ThemeLibrary] '{source}' background {i}: tile colour '{b.Color}' is not a colour; using white");
                b.Color = "#ffffff";
            }
        }
        // Scenery tints come all or none: a partial list would index past its end on a change.
        int withSub = data.Backgrounds.Count(b => !string.IsNullOrWhiteSpace(b.ColorSub));
        if (withSub > 0 && withSub < data.Backgrounds.Count)
        {
            var first = data.Backgrounds.First(b => !string.IsNullOrWhiteSpace(b.ColorSub)).ColorSub;
            Log.Warning($"[ThemeLibrary] '{source}' gives a scenery colour for {withSub} of {data.Backgrounds.Count} backgrounds; filling the rest");
            foreach (var b in data.Backgrounds)
                if (string.IsNullOrWhiteSpace(b.ColorSub)) b.ColorSub = first;
        }
        data.Light ??= new();
        data.Fog ??= new();
        data.Camera ??= new();
        data.Tile ??= new();
        data.Ground ??= new();
        data.Scenery ??= new();
        data.Scenery.Sprites ??= new();
        data.Streak ??= new();
        data.SideEffects ??= new();
        data.Decorations ??= new();
        if (data.TextPosition is not { Length: 3 }) data.TextPosition = new[] { 0f, 2f, 0.5f };
        if (data.Scenery.Distance is not { Length: >= 2 }) data.Scenery.Distance = new[] { 7f, 16f };
        if (data.Scenery.Height is not { Length: >= 2 }) data.Scenery.Height = new[] { 4f, 8f };
        if (data.Light.Direction is not { Length: 3 }) data.Light.Direction = new[] { -0.3f, -1f, 0.6f };
        data.Tile.Width = MathF.Max(0.2f, data.Tile.Width);
        data.Tile.Depth = MathF.Max(0.2f, data.Tile.Depth);
        data.Tile.Thickness = MathF.Max(0.02f, data.Tile.Thickness);
    }

    static ThemeData Fallback(int id) => Parse("{\"backgrounds\":[{\"color\":\"#ffffff\"}]}", "built-in", id);

    /// <summary>Tile colour per background index.</summary>
    public static Color[] Colors(ThemeData data)
        => data.Backgrounds.Select(b => ColorOf(b.Color, Color.White)).ToArray();

    /// <summary>Scenery colour per background index; empty when the theme tints nothing.</summary>
    public static Color[] ColorSubs(ThemeData data)
        => data.Backgrounds.All(b => string.IsNullOrWhiteSpace(b.ColorSub))
            ? Array.Empty<Color>()
            : data.Backgrounds.Select(b => ColorOf(b.ColorSub, Color.White)).ToArray();

    public static Color ColorOf(string? hex, Color fallback) => Color.TryParseHex(hex, out var c) ? c : fallback;

    // ---- balls ----------------------------------------------------------------------------

    public static List<BallData> LoadBalls()
    {
        var text = Resources.LoadText("Scenes/balls");
        List<BallData>? balls = null;
        if (text == null) Log.Warning("[ThemeLibrary] 'Scenes/balls' not found; one white ball");
        else
        {
            try { balls = JsonSerializer.Deserialize(text, ThemeJson.Default.BallList)?.Balls; }
            catch (Exception e) { Log.Error($"[ThemeLibrary] 'Scenes/balls' is damaged ({e.Message}); one white ball"); }
        }
        balls?.RemoveAll(b => b == null);
        if (balls == null || balls.Count == 0) balls = new List<BallData> { new() { Name = "White" } };
        return balls;
    }

    /// <summary>
    /// Reads a small ball list and theme once, for nothing: the readers' code is made on the
    /// calling thread (a worker while the window opens) instead of in the first frame.
    /// </summary>
    public static void WarmUp()
    {
        var balls = JsonSerializer.Deserialize("{\"balls\":[{\"name\":\"a\",\"trail\":[{\"color\":\"#ffffff\",\"time\":0,\"alpha\":1}]}]}", ThemeJson.Default.BallList);
        if (balls?.Balls is { } list) BallGradients(list);
        JsonSerializer.Deserialize("{\"backgrounds\":[{\"color\":\"#ffffff\"}]}", ThemeJson.Default.ThemeData);
    }

    /// <summary>The trail gradient of each ball, in ball order (a ball without keys gets white).</summary>
    public static Gradient[] BallGradients(IReadOnlyList<BallData> balls)
    {
        var result = new Gradient[balls.Count];
        for (int i = 0; i < balls.Count; i++)
        {
            var keys = balls[i].Trail ?? new();
            var g = new Gradient();
            if (keys.Count > 0)
                g.SetKeys(keys.Select(k => new GradientColorKey(ColorOf(k.Color, Color.White), Mathf.Clamp01(k.Time))).ToArray(),
                          keys.Select(k => new GradientAlphaKey(Mathf.Clamp01(k.Alpha), Mathf.Clamp01(k.Time))).ToArray());
            result[i] = g;
        }
        return result;
    }
}
