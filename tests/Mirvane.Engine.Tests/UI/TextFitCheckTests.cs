/*
 * Builds small canvases with hand-placed labels, runs TextFitCheck.Find over them and compares the
 * reported problems with the expected ones. Cases holds the builders, and the theory passes each
 * through Check, which loads the scene before it searches. The last test shows that an ellipsis
 * makes an overlong label acceptable without changing its stored text.
 */
using System.Numerics;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.UI;

/// <summary>The check that finds labels a player would see cut or jumbled, on small fixtures measured with the estimate.</summary>
public class TextFitCheckTests
{
    /// <summary>
    /// Serves as the anchor of the labels, so their positions count from the centre of the parent.
    /// </summary>
    static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>
    /// Find is given no scene, so the UITestScene can be dropped: loading it is what puts the
    /// labels into the world being searched. With the design size the canvas is 540×960 units, so
    /// its side edges lie 270 units from the centre.
    /// </summary>
    static List<TextProblem> Check(Action<Canvas> build)
    {
        _ = new UITestScene(build, design: true);
        return TextFitCheck.Find(EstimateTextMeasurer.Instance, out _);
    }

    static Text Label(Transform parent, string name, string text, Vector2 position, Vector2 box, int size = 24)
        => UIFactory.CreateText(parent, name, text, size, Middle, position, box);

    /// <summary>
    /// Each entry is a name for the failure message, a builder, and a fragment of the expected
    /// problem, or null when nothing may be reported.
    /// </summary>
    public static TheoryData<string, Action<Canvas>, string?> Cases => new()
    {
        { "a label that fits", c => Label(c.Transform, "Fits", "Play", Vector2.Zero, new Vector2(200f, 40f)), null },
        { "a label wider than its box", c => Label(c.Transform, "Wide", "Restore purchases", Vector2.Zero, new Vector2(120f, 40f)), "needs" },
        { "wrapped lines taller than the box", c =>
            {
                // Wrapping at 80 units makes more lines than a 40 unit high box can hold, so the
                // height is what fails.
                var t = Label(c.Transform, "Tall", "one two three four five six", Vector2.Zero, new Vector2(80f, 40f));
                t.HorizontalOverflow = HorizontalWrapMode.Wrap;
            }, "of height" },
        { "a word wider than its wrapped box", c =>
            {
                // One long word has no space to wrap at, and the 200 unit height leaves room for
                // the extra lines, so the split word is the problem left.
                var t = Label(c.Transform, "Split", "Unforgettable", Vector2.Zero, new Vector2(90f, 200f));
                t.HorizontalOverflow = HorizontalWrapMode.Wrap;
            }, "breaks between letters" },
        { "a label off the canvas", c => Label(c.Transform, "Off", "Settings", new Vector2(300f, 0f), new Vector2(160f, 40f)), "leaves the canvas" },
        { "two labels over each other", c =>
            {
                // The second label is only 10 units right and 6 up from the first, so two
                // different texts run through each other.
                Label(c.Transform, "First", "Best: 1200", Vector2.Zero, new Vector2(200f, 40f));
                Label(c.Transform, "Second", "New challenge", new Vector2(10f, 6f), new Vector2(200f, 40f));
            }, "drawn over" },
        { "a label with a shadow copy a few units off", c =>
            {
                // Same text as the label drawn over it, 3 units right and 5 down. That makes it a
                // shadow, unlike the two differing texts of the case above.
                Label(c.Transform, "Black", "1200", new Vector2(3f, -5f), new Vector2(200f, 40f));
                Label(c.Transform, "White", "1200", Vector2.Zero, new Vector2(200f, 40f));
            }, null },
        { "two labels side by side", c =>
            {
                // The boxes span -190 to -10 and 10 to 190, leaving a gap of 20 units.
                Label(c.Transform, "Left", "Music", new Vector2(-100f, 0f), new Vector2(180f, 40f));
                Label(c.Transform, "Right", "On", new Vector2(100f, 0f), new Vector2(180f, 40f));
            }, null },
        { "a label under a popup's backdrop beside one on it", c =>
            {
                // Creation order matters: the backdrop comes after this label and before the
                // title, so the title at the same spot does not count as drawn over it.
                Label(c.Transform, "Below", "Now playing", Vector2.Zero, new Vector2(200f, 40f));
                var popup = UIFactory.CreateRect(c.Transform, "Popup").Stretch();
                UIFactory.CreateBlocker(popup.Transform, "Background", new Color(0f, 0f, 0f, 0.6f));
                Label(popup.Transform, "Title", "Credits", Vector2.Zero, new Vector2(200f, 40f));
            }, null },
        { "a row scrolled out of its mask", c =>
            {
                // The mask shows y from -50 to 50 while the label sits at -300. Its text is also
                // too long for its 100 unit box, so only being masked away keeps it out of the
                // report.
                var view = UIFactory.CreateRect(c.Transform, "View").Place(Middle, Vector2.Zero, new Vector2(300f, 100f));
                view.GameObject.AddComponent<RectMask2D>();
                Label(view.Transform, "Gone", "A long row title far below", new Vector2(0f, -300f), new Vector2(100f, 40f));
            }, null },
        { "a fitted label shrunk into its box", c =>
            {
                var t = Label(c.Transform, "Shrunk", "Restore purchases", Vector2.Zero, new Vector2(160f, 40f), 40);
                t.BestFit = true;
                t.MinSize = 10;
                t.MaxSize = 40;
            }, null },
        { "a fitted label too long even at its smallest size", c =>
            {
                // Shrinking stops at 16, where 54 characters would have about 3 units each in a
                // 160 unit box.
                var t = Label(c.Transform, "Long", "An Unusually Long Song Title From Someone's Own Folder", Vector2.Zero, new Vector2(160f, 30f));
                t.BestFit = true;
                t.MinSize = 16;
                t.MaxSize = 24;
            }, "needs" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Finds_what_a_player_would_see_cut_or_jumbled(string what, Action<Canvas> build, string? problem)
    {
        var found = Check(build);
        // A null case must report nothing at all; otherwise one problem containing the fragment is
        // enough and others may stand beside it.
        if (problem == null) Assert.True(found.Count == 0, $"{what}: {string.Join("; ", found)}");
        else Assert.True(found.Any(p => p.Problem.Contains(problem)), $"{what}: expected '{problem}', found: {string.Join("; ", found)}");
    }

    [Fact]
    public void A_label_cut_short_with_an_ellipsis_fits_and_keeps_its_text()
    {
        Text t = null!;
        var found = Check(c =>
        {
            t = Label(c.Transform, "Long", "An Unusually Long Song Title From Someone's Own Folder", Vector2.Zero, new Vector2(160f, 30f));
            t.BestFit = true;
            t.MinSize = 16;
            t.MaxSize = 24;
            // Text, box and sizes match the last case of the theory, which is reported; only this
            // setting turns it into a fit.
            t.Ellipsis = true;
        });
        Assert.Empty(found);
        Assert.True(t.IsCutShort);
        // The shortened text exists only in the runs handed out here, which is why Value can still
        // hold the full title below.
        var layout = t.LayoutIn(new Vector2(160f, 30f), EstimateTextMeasurer.Instance, out var runs);
        Assert.Single(layout.Lines);
        Assert.EndsWith("\u2026", runs[^1].Text);
        Assert.StartsWith("An Unusually", runs[0].Text);
        Assert.Equal("An Unusually Long Song Title From Someone's Own Folder", t.Value);
    }
}
