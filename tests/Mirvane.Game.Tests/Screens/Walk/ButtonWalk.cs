using System.Numerics;
using System.Text;
using Mirvane.Engine;

namespace Mirvane.Game.Tests.Screens.Walk;

/// <summary>
/// Walks the buttons a player can see: lists them, presses one with a quick click (press and
/// release in one frame), and tells what the player saw change. What changes by itself meanwhile
/// (a count-up, a rotating tip) is learnt first over the same time without a press and left out.
/// </summary>
static class ButtonWalk
{
    /// <summary>Seconds a press is given to show its answer (a popup's entrance is 0.3 s).</summary>
    public const double AnswerSeconds = 0.6;

    /// <summary>Paths of the shown, pressable buttons whose middle is on the screen, in the order they are drawn.</summary>
    public static List<string> Buttons(Func<Transform, bool>? under = null)
    {
        var list = new List<string>();
        foreach (var b in GameObject.FindObjectsOfType<Button>())
        {
            if (!b.IsAlive() || !b.GameObject.ActiveInHierarchy || !b.Enabled || !b.Interactable) continue;
            if (under != null && !under(b.Transform)) continue;
            var c = Centre(b.GameObject);
            if (c.X < 0 || c.Y < 0 || c.X >= Screen.Width || c.Y >= Screen.Height) continue;
            list.Add(PathOf(b.Transform));
        }
        return list.Distinct().ToList();
    }

    public static Vector2 Centre(GameObject obj)
    {
        var r = obj.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    public static string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x != null; x = x.Parent)
        {
            var p = x.Parent;
            int same = 0, index = 0;
            if (p != null)
                foreach (var c in p.Children)
                {
                    if (c == x) index = same;
                    if (c.GameObject.Name == x.GameObject.Name) same++;
                }
            parts.Add(same > 1 ? x.GameObject.Name + "#" + index : x.GameObject.Name);
        }
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>The button at <paramref name="path"/> (as <see cref="PathOf"/> wrote it), or null.</summary>
    public static Button? Find(string path)
    {
        foreach (var b in GameObject.FindObjectsOfType<Button>(includeInactive: true))
            if (b.IsAlive() && PathOf(b.Transform) == path) return b;
        return null;
    }

    /// <summary>What a player sees: every shown picture and label with its text, picture and colour.</summary>
    public static HashSet<string> Look()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var g in GameObject.FindObjectsOfType<Graphic>())
        {
            if (!g.IsAlive() || !g.GameObject.ActiveInHierarchy || !g.Enabled) continue;
            var sb = new StringBuilder(PathOf(g.Transform));
            var c = g.Color;
            sb.Append(FormattableString.Invariant($" {c.r:0.0},{c.g:0.0},{c.b:0.0},{c.a:0.0}"));
            if (g is Text t) sb.Append(" \"").Append(t.Value).Append('"');
            if (g is Image i) sb.Append(' ').Append(i.Texture?.Name ?? "-");
            var k = Scale(g.Transform);
            sb.Append(FormattableString.Invariant($" x{k.X:0.00}"));
            seen.Add(sb.ToString());
        }
        return seen;
    }

    /// <summary>Steps the answer time, looking every tenth of a second: what was seen at any moment, and what was there at the end.</summary>
    public static (HashSet<string> Seen, HashSet<string> End) Watch(HeadlessHost host)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        HashSet<string> end = seen;
        for (double t = 0; t < AnswerSeconds; t += 0.1)
        {
            host.RunSeconds(0.1);
            end = Look();
            seen.UnionWith(end);
        }
        return (seen, end);
    }

    /// <summary>
    /// True when a press showed the player something: a look that did not come by itself (not in
    /// <paramref name="byItself"/>, what the same time showed without a press), or something that
    /// was always there and went.
    /// </summary>
    public static bool Showed((HashSet<string> Seen, HashSet<string> End) pressed, (HashSet<string> Seen, HashSet<string> End) byItself, HashSet<string> start)
    {
        foreach (var line in pressed.Seen) if (!byItself.Seen.Contains(line) && !start.Contains(line)) return true;
        foreach (var line in byItself.End) if (start.Contains(line) && !pressed.End.Contains(line)) return true;
        return false;
    }

    /// <summary>The scale a graphic is drawn at (a button that nods shows it here).</summary>
    static Vector3 Scale(Transform t) => t.LossyScale;
}
