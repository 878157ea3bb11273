/*
 * Builds layout groups on a canvas and compares the rectangles they give their children with
 * figures worked out by hand. Widgets are created in the UITestScene callback, where Box makes a
 * child of known size and R later reads it back in canvas units. Canvas y grows upwards and a
 * Rect's y is its lower edge, so in a group pinned to the top left a child's y is 960 minus the
 * distance down to its bottom. Rectangles are read straight after the scene is built, except where
 * a later resize is followed by one host frame.
 */
using System.Numerics;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.UI;

/// <summary>Columns, rows, grids and fitted content, measured in canvas units on the 540×960 design.</summary>
public class LayoutGroupTests
{
    static RectTransform Box(Transform parent, string name, float w, float h)
    {
        var rt = UIFactory.CreateRect(parent, name);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    static Rect R(Component c) => c.GetComponent<RectTransform>()!.CanvasRect;

    [Fact]
    public void AColumnStacksChildrenDownFromTheTopWithPaddingAndSpacing()
    {
        RectTransform a = null!, b = null!, c = null!;
        new UITestScene(canvas =>
        {
            var col = UIFactory.CreateRect(canvas.Transform, "Column").Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(300f, 600f));
            var g = col.GameObject.AddComponent<VerticalLayoutGroup>();
            // The first value insets the children 10 from the left and the third 30 from the top.
            g.Padding = new RectOffset(10f, 20f, 30f, 0f);
            g.Spacing = 5f;
            // With both control flags off the group only positions the children, so A stays 100×40
            // and B 200×60.
            g.ChildControlWidth = false;
            g.ChildControlHeight = false;
            a = Box(col.Transform, "A", 100f, 40f);
            b = Box(col.Transform, "B", 200f, 60f);
            c = Box(col.Transform, "C", 50f, 10f);
            c.GameObject.SetActive(false);
        }, design: true);
        // Column top-left is the canvas top-left (0, 960).
        Assert.Equal(new Rect(10f, 960f - 30f - 40f, 100f, 40f), R(a));
        Assert.Equal(new Rect(10f, 960f - 30f - 40f - 5f - 60f, 200f, 60f), R(b));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 100f, 250f)]
    [InlineData(TextAnchor.LowerRight, 200f, 500f)]
    public void ChildAlignmentPlacesASmallerBlockInsideTheGroup(TextAnchor alignment, float dx, float dy)
    {
        RectTransform a = null!;
        new UITestScene(canvas =>
        {
            var col = UIFactory.CreateRect(canvas.Transform, "Column").Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(300f, 600f));
            var g = col.GameObject.AddComponent<VerticalLayoutGroup>();
            g.ChildControlWidth = g.ChildControlHeight = false;
            g.ChildAlignment = alignment;
            a = Box(col.Transform, "A", 100f, 100f);
        }, design: true);
        // The block leaves 300 − 100 = 200 spare across and 600 − 100 = 500 down. Upper left uses
        // none of it, the middle half (100, 250) and lower right all of it. dy counts downwards,
        // so the middle case has its lower edge at 960 − 100 − 250 = 610.
        Assert.Equal(new Rect(dx, 960f - 100f - dy, 100f, 100f), R(a));
    }

    [Fact]
    public void ARowSharesSpareWidthByFlexibilityAndKeepsFixedChildrenAtTheirSize()
    {
        RectTransform icon = null!, title = null!, price = null!;
        new UITestScene(canvas =>
        {
            var row = UIFactory.CreateRect(canvas.Transform, "Row").Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(500f, 80f));
            var g = row.GameObject.AddComponent<HorizontalLayoutGroup>();
            g.Padding = new RectOffset(10f);
            g.Spacing = 10f;
            // Stretches the children to the row's inner height of 80 − 20 = 60, which takes Price
            // from 40 to 60.
            g.ChildForceExpandHeight = true;
            icon = Box(row.Transform, "Icon", 60f, 60f);
            title = Box(row.Transform, "Title", 0f, 0f);
            title.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1f;
            price = Box(row.Transform, "Price", 100f, 40f);
        }, design: true);
        // 500 − 20 padding − 20 spacing − 60 − 100 = 300 for the flexible title; all 60 tall.
        Assert.Equal(new Rect(10f, 960f - 70f, 60f, 60f), R(icon));
        Assert.Equal(new Rect(80f, 960f - 70f, 300f, 60f), R(title));
        // Title ends at 380 and the gap adds 10, so Price runs from 390 to 490, just inside the
        // right padding.
        Assert.Equal(new Rect(390f, 960f - 70f, 100f, 60f), R(price));
    }

    [Fact]
    public void AGridFillsRowsFromTheTopLeftWithAFixedColumnCount()
    {
        var cells = new List<RectTransform>();
        new UITestScene(canvas =>
        {
            var grid = UIFactory.CreateRect(canvas.Transform, "Grid").Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(400f, 400f));
            var g = grid.GameObject.AddComponent<GridLayoutGroup>();
            g.CellSize = new Vector2(100f, 50f);
            g.Spacing = new Vector2(10f, 20f);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 3;
            // The boxes are 1×1, so a 100×50 result can come only from CellSize.
            for (int i = 0; i < 5; i++) cells.Add(Box(grid.Transform, $"C{i}", 1f, 1f));
        }, design: true);
        Assert.Equal(new Rect(0f, 910f, 100f, 50f), R(cells[0]));
        Assert.Equal(new Rect(220f, 910f, 100f, 50f), R(cells[2]));
        // Index 3 opens the second row, one cell and one gap lower: 910 − 50 − 20 = 840. Index 4
        // is a column further, at 100 + 10 = 110.
        Assert.Equal(new Rect(0f, 840f, 100f, 50f), R(cells[3]));
        Assert.Equal(new Rect(110f, 840f, 100f, 50f), R(cells[4]));
    }

    [Fact]
    public void FittedListContentGrowsWithItsRowsAndTheScrollViewCanReachTheLastOne()
    {
        ScrollRect scroll = null!;
        RectTransform content = null!;
        new UITestScene(canvas =>
        {
            scroll = UIFactory.CreateScrollView(canvas.Transform, "List", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 300f), new Vector2(400f, 0f));
            content = scroll.Content!;
            var g = content.GameObject.AddComponent<VerticalLayoutGroup>();
            g.Spacing = 10f;
            g.Padding = new RectOffset(0f, 0f, 5f, 5f);
            content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            for (int i = 0; i < 12; i++) Box(content.Transform, $"Row{i}", 400f, 90f).GameObject.AddComponent<LayoutElement>().PreferredHeight = 90f;
        }, design: true);
        // 12 rows × 90 + 11 gaps × 10 + 10 padding.
        Assert.Equal(1200f, content.Height, 2);
        // Zero is the bottom end of the scroll range. With 1200 of content in a view 300 tall, the
        // content has 900 to move.
        scroll.VerticalNormalizedPosition = 0f;
        var last = content.Transform.Find("Row11")!.GameObject.GetComponent<RectTransform>()!.CanvasRect;
        var view = scroll.GetComponent<RectTransform>()!.CanvasRect;
        Assert.True(last.yMin >= view.yMin - 0.01f && last.yMax <= view.yMax + 0.01f, $"last row {last} inside the view {view}");
    }

    [Fact]
    public void AWrappedTextInAColumnGetsTallerWhenTheColumnIsNarrower()
    {
        Text text = null!;
        RectTransform col = null!;
        var scene = new UITestScene(canvas =>
        {
            col = UIFactory.CreateRect(canvas.Transform, "Column").Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(500f, 800f));
            var g = col.GameObject.AddComponent<VerticalLayoutGroup>();
            g.ChildForceExpandWidth = true;
            text = UIFactory.CreateText(col.Transform, "Body", "one two three four five six seven eight nine ten eleven twelve", 30,
                new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
            text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        }, design: true);
        float wide = text.GetComponent<RectTransform>()!.Height;
        Assert.Equal(500f, text.GetComponent<RectTransform>()!.Width, 2);
        col.SizeDelta = new Vector2(200f, 800f);
        scene.Host.Step(1);
        float narrow = text.GetComponent<RectTransform>()!.Height;
        // Going from 500 to 200 wide is a factor of 2.5, but lines break between words and come in
        // whole numbers, so the test asks only for more than 1.8 times the height.
        Assert.True(narrow > wide * 1.8f, $"narrow {narrow} vs wide {wide}");
        Assert.Equal(text.Layout(200f).Height, narrow, 2);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(720, 1600)]
    public void DesignAnchorsKeepCornersAndCentreAtAnyWindowShape(int w, int h)
    {
        Button corner = null!, centre = null!;
        var scene = new UITestScene(canvas =>
        {
            corner = UIFactory.CreateButton(canvas.Transform, "Close", "X", new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(60f, 60f), Color.White);
            centre = UIFactory.CreateButton(canvas.Transform, "Play", "PLAY", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 80f), Color.White);
        }, design: true, width: w, height: h);
        // The smaller ratio wins so that the whole design fits: 1280×720 gives min(2.37, 0.75) =
        // 0.75 and 720×1600 gives min(1.33, 1.67) = 1.33.
        float k = MathF.Min(w / 540f, h / 960f);
        Assert.Equal(k, scene.Canvas.ScaleFactor, 4);
        var c = corner.GetComponent<RectTransform>()!.ScreenRect;
        // The position given is that of the button's centre, so its left edge is 40 + 30 = 70 from
        // the right and its top 40 − 30 = 10 from the top. Screen y grows downwards, and both
        // distances scale with k.
        Assert.Equal(w - 70f * k, c.x, 1);
        Assert.Equal(10f * k, c.y, 1);
        var m = centre.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(w / 2f, m.Center.X, 2);
        Assert.Equal(h / 2f, m.Center.Y, 2);
        Assert.Equal(200f * k, m.width, 1);
    }
}
