/*
 * Checks the theme and ball data that the level scenes are built from, both as packaged and as
 * small JSON texts with something wrong in them. Capture gathers the log lines written while a
 * theme loads: packaged themes may log nothing above Info, while damaged ones must leave a line
 * and still give a theme that can be used. Colors and ColorSubs turn the hex texts of a theme into
 * colours in the order of its backgrounds, so their lengths are compared with the background count
 * throughout.
 */
using Mirvane.Engine;
using Mirvane.Game;
using Xunit;
using Mirvane.Game.Level;
using Mirvane.Game.Scenes;

namespace Mirvane.Game.Tests.Scenes;

public class ThemeDataTests
{
    public static TheoryData<int> SceneThemes()
    {
        var data = new TheoryData<int>();
        foreach (var id in ThemeLibrary.SceneThemes) data.Add(id);
        return data;
    }

    /// <summary>
    /// Runs the action at once and returns the lines logged meanwhile. The handler is removed even
    /// if the action throws, since the event is shared by the whole process.
    /// </summary>
    static List<LogEntry> Capture(Action action)
    {
        var lines = new List<LogEntry>();
        void On(LogEntry e) => lines.Add(e);
        Log.Written += On;
        try { action(); }
        finally { Log.Written -= On; }
        return lines;
    }

    [Theory]
    [MemberData(nameof(SceneThemes))]
    public void Every_theme_file_loads_cleanly_with_pictures_and_colours(int id)
    {
        // Assigned inside the lambda. Capture has run it by the time it returns, so theme is set
        // before it is first read.
        ThemeData theme = null!;
        var log = Capture(() => theme = ThemeLibrary.Load(id));
        Assert.DoesNotContain(log, l => l.Level != LogLevel.Info);
        Assert.Equal(id, theme.Id);
        Assert.NotEmpty(theme.Backgrounds);
        foreach (var bg in theme.Backgrounds)
        {
            Assert.True(Color.TryParseHex(bg.Color, out _), $"theme {id}: tile colour '{bg.Color}'");
            var tex = TextureLibrary.Get(bg.Picture);
            Assert.NotNull(tex);
            Assert.True(tex!.Height > tex.Width, $"theme {id}: '{bg.Picture}' should be a portrait picture");
        }
        Assert.Equal(theme.Backgrounds.Count, ThemeLibrary.Colors(theme).Length);
        var subs = ThemeLibrary.ColorSubs(theme);
        // Tints are all or nothing: either the theme has none, or there is one for each
        // background, so that an index valid for one array is valid for the other.
        Assert.True(subs.Length == 0 || subs.Length == theme.Backgrounds.Count);
        foreach (var sprite in theme.Scenery.Sprites) Assert.NotNull(TextureLibrary.Get(sprite));
        // A first distance no greater than the tile's width would put scenery on the path.
        Assert.True(theme.Scenery.Distance[0] > theme.Tile.Width, "scenery must stand clear of the path");
    }

    [Fact]
    public void The_themes_with_their_own_rules_carry_the_data_those_rules_act_on()
    {
        // Random background at each prepare: there must be several to pick from.
        foreach (var id in new[] { 0, 7 })
        {
            var t = ThemeLibrary.Load(id);
            Assert.True(t.RandomBackground);
            Assert.True(t.Backgrounds.Count >= 2);
        }
        // Tinted scenery sprites: one scenery colour per background, and sprites to tint.
        foreach (var id in new[] { 4, 5 })
        {
            var t = ThemeLibrary.Load(id);
            Assert.Equal(t.Backgrounds.Count, ThemeLibrary.ColorSubs(t).Length);
            Assert.NotEmpty(t.Scenery.Sprites);
        }
        // The other themes do not tint scenery (their sprites keep the theme's own colour).
        foreach (var id in new[] { 0, 1, 2, 3, 6, 7, 77 })
            Assert.Empty(ThemeLibrary.ColorSubs(ThemeLibrary.Load(id)));
        // No background change: one picture, pinned.
        var six = ThemeLibrary.Load(6);
        // With changes switched off, a second picture could never follow the first, so the theme
        // must carry exactly one.
        Assert.False(six.BackgroundChanges);
        Assert.Single(six.Backgrounds);
        // Coloured body plus outline tiles.
        Assert.Equal("colorStroke", ThemeLibrary.Load(7).Tile.Style);
        // Tiles rise from below.
        Assert.Equal("rise", ThemeLibrary.Load(77).FlyIn);
        // Snow keeps falling before the first tap only when the streak effect is snow.
        Assert.Equal("snow", ThemeLibrary.Load(4).Streak.Kind);
    }

    [Theory]
    [InlineData("{ not json", "damaged")]
    [InlineData("null", "empty")]
    public void A_damaged_theme_file_is_logged_and_gives_a_plain_look(string json, string reason)
    {
        ThemeData theme = null!;
        // The two inputs fail in different ways: the first cannot be parsed, while the second is
        // valid JSON that yields no object. The log has to tell them apart by the words damaged
        // and empty.
        var log = Capture(() => theme = ThemeLibrary.Parse(json, "Scenes/theme9", 9));
        Assert.Contains(log, l => l.Level == LogLevel.Error && l.Message.Contains("Scenes/theme9") && l.Message.Contains(reason));
        // The plain look is one background with a white tile colour. The id comes from the last
        // argument of Parse, as neither text holds one.
        Assert.Single(theme.Backgrounds);
        Assert.Equal(Color.White, ThemeLibrary.Colors(theme)[0]);
        Assert.Equal(9, theme.Id);
    }

    [Fact]
    public void Bad_colours_and_partial_scenery_tints_are_repaired_with_a_warning()
    {
        // Three faults in one theme: the second background has a colour that is not hex and no
        // colorSub, and textPosition has two numbers where three are expected.
        const string json = """
        { "backgrounds": [
            { "picture": "Textures/theme4_bg0", "color": "#ff0000", "colorSub": "#00ff00" },
            { "picture": "Textures/theme4_bg1", "color": "red" },
            { "picture": "Textures/theme4_bg2", "color": "#0000ff", "colorSub": "#112233" } ],
          "textPosition": [1, 2] }
        """;
        ThemeData theme = null!;
        var log = Capture(() => theme = ThemeLibrary.Parse(json, "test", 4));
        Assert.Contains(log, l => l.Level == LogLevel.Warning && l.Message.Contains("'red'"));
        // Two of the three backgrounds bring a scenery tint, which is what the warning counts.
        Assert.Contains(log, l => l.Level == LogLevel.Warning && l.Message.Contains("2 of 3"));
        var subs = ThemeLibrary.ColorSubs(theme);
        Assert.Equal(3, subs.Length);
        // The gap is filled with #00ff00, the tint of the background before it, whereas an
        // unreadable tile colour turns white. The short textPosition comes out with three numbers.
        Assert.Equal(Color.FromHex("#00ff00"), subs[1]);
        Assert.Equal(Color.White, ThemeLibrary.Colors(theme)[1]);
        Assert.Equal(3, theme.TextPosition.Length);
    }

    [Fact]
    public void A_theme_without_backgrounds_still_gets_one()
    {
        // An empty list is valid JSON, so this takes another way than the damaged texts above, yet
        // must also end with one background and one colour.
        var theme = ThemeLibrary.Parse("""{ "backgrounds": [] }""", "test", 2);
        Assert.Single(theme.Backgrounds);
        Assert.Single(ThemeLibrary.Colors(theme));
    }

    [Fact]
    public void Every_ball_has_a_trail_gradient_in_ball_order()
    {
        var balls = ThemeLibrary.LoadBalls();
        Assert.True(balls.Count >= 8);
        var gradients = ThemeLibrary.BallGradients(balls);
        // Gradients are matched to balls by index alone, so a missing entry would give every later
        // ball the wrong trail.
        Assert.Equal(balls.Count, gradients.Length);
        for (int i = 0; i < balls.Count; i++)
        {
            Assert.True(gradients[i].ColorKeys.Length >= 2, balls[i].Name);
            // The start of the gradient has to be the first trail entry with its own alpha
            // applied, because the hex colour is read separately from it.
            Assert.Equal(Color.FromHex(balls[i].Trail[0].Color).WithAlpha(balls[i].Trail[0].Alpha), gradients[i].Evaluate(0f));
        }
        // Distinct drops repeated names, so equal counts mean that no two balls share one.
        Assert.Equal(balls.Count, balls.Select(b => b.Name).Distinct().Count());
    }
}
