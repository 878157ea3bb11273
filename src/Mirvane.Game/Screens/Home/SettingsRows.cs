using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// Places the settings rows in the order they were added: one column under the title in a
/// portrait window, two side by side in a wide one (the first half on the left). When the rows
/// would run past the room above the version line they move closer and shrink to fit, so a row
/// added later never hides under the tab buttons.
/// </summary>
internal sealed class SettingsRows : Behaviour
{
    public const float RowWidth = 500f, RowHeight = 62f, RowGap = 8f, FirstRowTop = 65f, ColumnGap = 24f;
    /// <summary>Room kept under the last row for the version line.</summary>
    public const float FootRoom = 40f;

    readonly List<RectTransform> rows = new();
    bool wide;
    float arrangedHeight = -1f;
    int arrangedCount = -1;

    public IReadOnlyList<RectTransform> Rows => rows;

    public void Add(RectTransform row)
    {
        rows.Add(row);
        Arrange();
    }

    /// <summary>Switches between one column and two.</summary>
    public void SetWide(bool on)
    {
        wide = on;
        Arrange();
    }

    protected override void Update()
    {
        var rt = GetComponent<RectTransform>();
        if (rt != null && (rt.Height != arrangedHeight || rows.Count != arrangedCount)) Arrange();
    }

    void Arrange()
    {
        var rt = GetComponent<RectTransform>();
        float height = rt?.Height ?? 0f;
        arrangedHeight = height;
        arrangedCount = rows.Count;
        int columns = wide ? 2 : 1;
        int perColumn = Math.Max(1, (rows.Count + columns - 1) / columns);
        float step = RowHeight + RowGap;
        float room = height - FirstRowTop - FootRoom + RowGap;
        if (height > 0f && perColumn * step > room) step = MathF.Max(20f, room / perColumn);
        float scale = MathF.Min(1f, step / (RowHeight + RowGap));
        for (int i = 0; i < rows.Count; i++)
        {
            int column = i / perColumn, line = i % perColumn;
            float x = columns == 1 ? 0f : (column - 0.5f) * (RowWidth + ColumnGap);
            var row = rows[i];
            row.AnchorMin = row.AnchorMax = HomeStyle.Top;
            row.Pivot = HomeStyle.Centre;
            // Drawn smaller but as wide: the row's own box is wider by as much as it shrinks.
            row.SizeDelta = new Vector2(RowWidth / scale, RowHeight);
            row.AnchoredPosition = new Vector2(x, -FirstRowTop - RowHeight * scale / 2f - line * step);
            row.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
