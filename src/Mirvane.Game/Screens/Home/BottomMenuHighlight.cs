using Mirvane.Engine;

namespace Mirvane.Game.Screens.Home;

/// <summary>Highlights one of the three images of a bottom menu: home, shop or gift (MenuBawah).</summary>
internal sealed class BottomMenuHighlight : Behaviour
{
    /// <summary>White at this alpha marks the chosen entry (42/255).</summary>
    public const float HighlightAlpha = 0.16470589f;

    public Image? home, toko, gift;

    public void ResetColorMenu()
    {
        foreach (var img in new[] { home, toko, gift })
            if (img != null) img.Color = new Color(1f, 1f, 1f, 0f);
    }

    public void pilihHome() => Pick(home);

    public void pilihToko() => Pick(toko);

    /// <summary>The gift highlight. (The open free-video popup moves to child position 3 once that popup exists.)</summary>
    public void pilihGift() => Pick(gift);

    void Pick(Image? image)
    {
        ResetColorMenu();
        if (image != null) image.Color = new Color(1f, 1f, 1f, HighlightAlpha);
    }
}
