/*
 * Turns comma-separated text into Song objects by splitting it into lines, splitting each line
 * into fields with one regular expression, and finding columns by the names in the first row. Read
 * drives this: it maps header names to column indexes, then pulls each row's values through Cell
 * and the two parsers. Nothing is shared between calls, and malformed rows or numbers are
 * tolerated, not thrown on.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Mirvane.Game.Content;

/// <summary>Reads the local song list ("songlocal.csv") into song records keyed by path, in file order.</summary>
internal partial class CsvReader
{
    public const string HeaderPath = "Path";
    public const string HeaderName = "Name";
    public const string HeaderBmp = "BMP";
    public const string HeaderStartTime = "StartTime";
    public const string HeaderDiamonds = "Diamonds";
    public const string HeaderType = "Type";
    public const string HeaderVersion = "MP3 version";

    /// <summary>
    /// The alternatives are tried in order: an empty field before a comma or line end, a quoted
    /// field, a bare one. For example, a,,"b,""c""" gives a, an empty string and b,"c" once
    /// SplitCsvLine has halved the doubled quotes. An empty field at the very end of the text has
    /// no match, so such a row comes out shorter.
    /// </summary>
    [GeneratedRegex("(((?<x>(?=[,\\r\\n]+))|\"(?<x>([^\"]|\"\")+)\"|(?<x>[^,\\r\\n]+)),?)", RegexOptions.ExplicitCapture)]
    private static partial Regex FieldPattern();

    /// <summary>Splits the text into a grid of cells: [column, row], one spare column and row.</summary>
    public static string[,] SplitCsvGrid(string text)
    {
        var rows = SplitCsvRows(text);
        int width = 0;
        foreach (var row in rows) width = Math.Max(width, row.Length);
        // Cells beyond a row's own length, and the spare column and row, stay null.
        var grid = new string[width + 1, rows.Count + 1];
        for (int y = 0; y < rows.Count; y++)
            for (int x = 0; x < rows[y].Length; x++)
                grid[x, y] = rows[y][x];
        return grid;
    }

    /// <summary>The fields of each line, as many as the line has (a grid of a long line times many lines would not fit in memory).</summary>
    public static List<string[]> SplitCsvRows(string text)
    {
        // Each '\n' ends a row, even inside quotes. A '\r' left by a CRLF ending adds one empty
        // field, so "a,b\r" gives three.
        var lines = text.Split('\n');
        var rows = new List<string[]>(lines.Length);
        foreach (var line in lines) rows.Add(SplitCsvLine(line));
        return rows;
    }

    public static string[] SplitCsvLine(string line)
    {
        var matches = FieldPattern().Matches(line);
        var fields = new string[matches.Count];
        for (int i = 0; i < matches.Count; i++)
            fields[i] = matches[i].Groups["x"].Value.Replace("\"\"", "\"");
        return fields;
    }

    /// <summary>Reads song records; a record needs a name and a path, and the first record of a path wins.</summary>
    public static OrderedDictionary<string, Song> Read(string? text)
    {
        var result = new OrderedDictionary<string, Song>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text)) return result;

        var grid = SplitCsvRows(text);
        int rows = grid.Count;
        // An index of -1 marks a column the header lacks; Cell then returns null and the Song
        // keeps its default.
        int cPath = -1, cName = -1, cBmp = -1, cStart = -1, cDiamonds = -1, cType = -1, cVersion = -1;
        var header = grid[0];
        for (int x = 0; x < header.Length; x++)
        {
            switch (header[x]?.Trim())
            {
                case HeaderPath: cPath = x; break;
                case HeaderName: cName = x; break;
                case HeaderBmp: cBmp = x; break;
                case HeaderStartTime: cStart = x; break;
                case HeaderDiamonds: cDiamonds = x; break;
                case HeaderType: cType = x; break;
                case HeaderVersion: cVersion = x; break;
            }
        }

        for (int y = 1; y < rows; y++)
        {
            var item = new Song();
            if (Cell(grid, cPath, y) is { } p) item.path = p;
            if (Cell(grid, cName, y) is { } n) item.name = n;
            if (Cell(grid, cType, y) is { } t) item.type = t;
            if (Cell(grid, cBmp, y) is { } b) item.bmp = ParseFloat(b);
            if (Cell(grid, cStart, y) is { } s) item.startTime = ParseFloat(s);
            if (Cell(grid, cDiamonds, y) is { } d) item.diamonds = ParseInt(d);
            if (Cell(grid, cVersion, y) is { } v) item.version = ParseInt(v);
            if (item.name.Length > 0 && item.path.Length > 0 && !result.ContainsKey(item.path))
                result.Add(item.path, item);
        }
        return result;
    }

    static string? Cell(List<string[]> grid, int column, int row)
    {
        // Rows differ in length, so the bound is checked against this row, not the header.
        if (column < 0 || column >= grid[row].Length) return null;
        var value = grid[row][column];
        return string.IsNullOrEmpty(value) ? null : value.Trim();
    }

    static float ParseFloat(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;

    /// <summary>
    /// Text such as "12.5" or a number beyond the int range gives 0.
    /// </summary>
    static int ParseInt(string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
}
