/*
 * Loads the gallery scene on a headless host, once with a custom theme and once with none, and
 * compares its widgets with the theme expected. Widgets are found by GameObject name, so renaming
 * one in the gallery breaks the lookup.
 */
using Xunit;

namespace Mirvane.Engine.Tests.UI;

/// <summary>The gallery is drawn in the theme a game hands it, else in the engine's reference look.</summary>
public sealed class UIGalleryThemeTests
{
    /// <summary>
    /// Sets just the five values that the test compares.
    /// </summary>
    static readonly UITheme Odd = new()
    {
        Positive = new Color(0.1f, 0.6f, 0.2f),
        Accent = new Color(0.9f, 0.1f, 0.5f),
        Text = new Color(0.95f, 0.9f, 0.8f),
        TitleSize = 41,
        ButtonSize = 27,
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Faces_texts_and_sizes_come_from_the_theme(bool custom)
    {
        var theme = custom ? Odd : UITheme.Default;
        var host = new HeadlessHost(60, 1, 540, 960);
        // Registering without a theme must give the same look as UITheme.Default.
        if (custom) UIGallery.Register(theme); else UIGallery.Register();
        host.LoadScene(UIGallery.SceneName);
        host.Step(2);

        var buttons = World.Current.FindObjectsOfType<Button>(false);
        // Assert.Single fails on no match as well as on two, and returns the one it found.
        var play = Assert.Single(buttons, b => b.GameObject.Name == "Play");
        Assert.Equal(theme.Positive, ((Image)play.TargetGraphic!).Color);
        Assert.Equal(theme.TitleSize, play.GetComponentInChildren<Text>()!.FontSize);
        var shop = Assert.Single(buttons, b => b.GameObject.Name == "SHOP");
        Assert.Equal(theme.Accent, ((Image)shop.TargetGraphic!).Color);
        Assert.Equal(theme.ButtonSize, shop.GetComponentInChildren<Text>()!.FontSize);
        // The green inside the rich text follows the theme too.
        var rich = Assert.Single(World.Current.FindObjectsOfType<Text>(false), t => t.GameObject.Name == "Rich");
        // The colour sits in the markup as hex, so it is compared as text.
        Assert.Contains($"<color='{theme.Positive.ToHex()}'>", rich.Value);
        Assert.Equal(theme.Text, rich.Color);
    }
}
