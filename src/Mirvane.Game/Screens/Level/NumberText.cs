using System.Globalization;

namespace Mirvane.Game.Screens.Level;

/// <summary>
/// The texts of whole numbers the HUD shows on every landing ("42", "42x", "+5"), made once,
/// so a landing in play allocates no string. Numbers beyond the table are formatted as they come.
/// </summary>
internal static class NumberText
{
    const int Cached = 2048;

    static readonly string[] plain = Make(static n => n.ToString(CultureInfo.InvariantCulture));
    static readonly string[] combo = Make(static n => n.ToString(CultureInfo.InvariantCulture) + "x");
    static readonly string[] plus = Make(static n => "+" + n.ToString(CultureInfo.InvariantCulture));

    public static string Of(int n) => n >= 0 && n < Cached ? plain[n] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A combo count: "12x".</summary>
    public static string Combo(int n) => n >= 0 && n < Cached ? combo[n] : n.ToString(CultureInfo.InvariantCulture) + "x";

    /// <summary>A signed change: "+5", "-20".</summary>
    public static string Signed(int n) => n >= 0 && n < Cached ? plus[n] : (n >= 0 ? "+" : "") + n.ToString(CultureInfo.InvariantCulture);

    static string[] Make(Func<int, string> format)
    {
        var list = new string[Cached];
        for (int i = 0; i < Cached; i++) list[i] = format(i);
        return list;
    }
}
