/*
 * Turns marked-up text into a flat list of styled runs in a single left-to-right scan. Plain
 * characters collect in a buffer; when TryTag recognises a tag, the buffer is flushed as a run in
 * the style in force so far, and only then does the style change. Colours and sizes restore from
 * their own stacks and bold from a depth counter, so tags of different kinds may close out of
 * order. Strip uses the same parser, so its result matches the text of the runs.
 */
using System.Globalization;

namespace Mirvane.Engine.UI;

/// <summary>A piece of text with one style.</summary>
/// <summary>A piece of text with one style; <paramref name="ColorSet"/> tells a markup colour from the base colour.</summary>
public readonly record struct TextRun(string Text, Color Color, float Size, bool Bold, bool ColorSet = false);

/// <summary>
/// The text markup: &lt;color='#00E031'&gt;…&lt;/color&gt; (quotes optional, a few colour names
/// too), &lt;size=42&gt;…&lt;/size&gt; and &lt;b&gt;…&lt;/b&gt;, nested. A tag it cannot read stays as
/// literal text, as does a closing tag with nothing open.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Names match in any case. Note that "green" is the half-bright shade and "lime" the full one.
    /// </summary>
    static readonly Dictionary<string, Color> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = new Color(0f, 0.5f, 0f),
        ["blue"] = Color.Blue, ["yellow"] = new Color(1f, 1f, 0f), ["orange"] = new Color(1f, 0.65f, 0f),
        ["grey"] = Color.Gray, ["gray"] = Color.Gray, ["cyan"] = new Color(0f, 1f, 1f), ["magenta"] = new Color(1f, 0f, 1f),
        ["lime"] = new Color(0f, 1f, 0f), ["purple"] = new Color(0.5f, 0f, 0.5f),
    };

    public static List<TextRun> Parse(string text, Color color, float size, bool bold = false)
    {
        var runs = new List<TextRun>();
        Parse(text, color, size, bold, runs);
        return runs;
    }

    /// <summary>Parses into <paramref name="runs"/> (cleared first); neighbouring runs of one style merge.</summary>
    public static void Parse(string text, Color color, float size, bool bold, List<TextRun> runs)
    {
        runs.Clear();
        // The stacks hold the values to return to, not the current one, so the base colour and
        // size sit at the bottom while a tag is open.
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bolds = 0;
        var sb = new System.Text.StringBuilder();
        Color curColor = color;
        float curSize = size;
        bool curBold = bold;

        // Stamps the buffered text with the current style, so it has to run before any push, pop
        // or style change; otherwise text ahead of a tag would take the style after it.
        void Flush()
        {
            if (sb.Length == 0) return;
            var s = sb.ToString();
            sb.Clear();
            if (runs.Count > 0)
            {
                var last = runs[^1];
                // ColorSet is compared too, so text whose markup colour equals the base colour
                // still stays a separate run. With equal styles the text is joined: "a<b></b>c"
                // gives one run, "ac".
                if (last.Color == curColor && last.Size == curSize && last.Bold == curBold && last.ColorSet == (colors.Count > 0))
                {
                    runs[^1] = last with { Text = last.Text + s };
                    return;
                }
            }
            runs.Add(new TextRun(s, curColor, curSize, curBold, colors.Count > 0));
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // A failed tag costs only its '<', and the scan resumes at the next character. In
                // "1 < 2 <b>x</b>" the first '<' pairs with the '>' of the bold tag and is
                // rejected, yet the bold tag is still found afterwards.
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), out var kind, out bool closing, out var value))
                {
                    bool handled = true;
                    if (!closing)
                    {
                        Flush();
                        switch (kind)
                        {
                            case Tag.Color: colors.Push(curColor); curColor = value.Color; break;
                            case Tag.Size: sizes.Push(curSize); curSize = value.Size; break;
                            case Tag.Bold: bolds++; curBold = true; break;
                        }
                    }
                    else
                    {
                        switch (kind)
                        {
                            // The guards send a closing tag with nothing open to the default case,
                            // where it is kept as literal text. In "<b><color=red>x</b>y</color>"
                            // the y stays red but loses the bold.
                            case Tag.Color when colors.Count > 0: Flush(); curColor = colors.Pop(); break;
                            case Tag.Size when sizes.Count > 0: Flush(); curSize = sizes.Pop(); break;
                            // Bold ends only when the outermost tag closes, and not even then if
                            // the caller asked for bold as the base style.
                            case Tag.Bold when bolds > 0: Flush(); bolds--; curBold = bolds > 0 || bold; break;
                            default: handled = false; break;
                        }
                    }
                    if (handled)
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        // Emits the tail; a tag left open simply applies up to the end of the text.
        Flush();
    }

    /// <summary>The text without markup (what a reader sees).</summary>
    public static string Strip(string text)
    {
        // Colour and size are placeholders here, since only the run texts are joined. Tags the
        // parser rejects remain in the result.
        var runs = Parse(text, Color.White, 1f);
        return runs.Count switch { 0 => "", 1 => runs[0].Text, _ => string.Concat(runs.Select(r => r.Text)) };
    }

    enum Tag { Color, Size, Bold }

    /// <summary>
    /// Only the member that matches the tag's kind carries a value; the other is left at its
    /// default.
    /// </summary>
    readonly record struct TagValue(Color Color, float Size);

    /// <summary>
    /// Reads the text between '&lt;' and '&gt;'. The out values count only when the result is true,
    /// since kind may already be set when a bad colour or size is refused.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> body, out Tag kind, out bool closing, out TagValue value)
    {
        kind = default;
        value = default;
        closing = body.Length > 0 && body[0] == '/';
        if (closing)
        {
            var name = body[1..].Trim();
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) { kind = Tag.Color; return true; }
            if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) { kind = Tag.Size; return true; }
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) { kind = Tag.Bold; return true; }
            return false;
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { kind = Tag.Bold; return true; }
        int eq = body.IndexOf('=');
        if (eq < 0) return false;
        var key = body[..eq].Trim();
        var raw = body[(eq + 1)..].Trim();
        // Strips one pair of matching quotes. The length check keeps a lone quote from being
        // sliced as if it were a pair.
        if (raw.Length >= 2 && (raw[0] == '\'' || raw[0] == '"') && raw[^1] == raw[0]) raw = raw[1..^1].Trim();
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            kind = Tag.Color;
            var s = raw.ToString();
            if (s.StartsWith('#') && Color.TryParseHex(s, out var c)) { value = new TagValue(c, 0f); return true; }
            if (named.TryGetValue(s, out c)) { value = new TagValue(c, 0f); return true; }
            return false;
        }
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            kind = Tag.Size;
            // The invariant culture makes "12.5" read the same in every locale. The bounds are
            // exclusive, so 0 and 1000 are refused, as is NaN, and such a tag shows up as literal
            // text.
            if (float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) && n > 0f && n < 1000f)
            {
                value = new TagValue(default, n);
                return true;
            }
            return false;
        }
        return false;
    }
}
