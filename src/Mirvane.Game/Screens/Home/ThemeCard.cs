using Mirvane.Engine;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Home;

/// <summary>How a theme card stands: locked, the chosen theme, or owned.</summary>
internal enum ThemeStatus { LOCKED = 0, CURRENT = 1, OPENED = 2 }

/// <summary>
/// One card of the theme carousel (ThemeItem): a rendered picture of the theme's level, its name,
/// the lock and price while it is locked, the mark while it is the chosen theme.
/// </summary>
internal sealed class ThemeCard : Behaviour
{
    // ---- scene settings ------------------------------------------------------------------------
    public GameServices Game { get; set; } = null!;
    public ThemeCarousel? carousel;
    /// <summary>The theme id.</summary>
    public int id;
    public Text? priceText;
    /// <summary>Shown while this theme is the chosen one / while it is locked.</summary>
    public List<GameObject> selectedIcons = new(), lockedIcons = new();
    /// <summary>The card's graphics the carousel fades with its distance from the centre, with their full alpha.</summary>
    public List<Graphic> texts = new(), images = new();

    public ThemeStatus status { get; private set; } = ThemeStatus.LOCKED;
    float[] fullAlpha = Array.Empty<float>();

    protected override void Awake()
    {
        fullAlpha = new float[texts.Count + images.Count];
        for (int i = 0; i < texts.Count; i++) fullAlpha[i] = texts[i].Color.a;
        for (int i = 0; i < images.Count; i++) fullAlpha[texts.Count + i] = images[i].Color.a;
    }

    protected override void OnEnable() => Refresh();

    /// <summary>Shows what the progress store holds: owned or locked, chosen or not (shown only, nothing stored).</summary>
    public void Refresh()
    {
        bool owned = Game.Progress.IsOpenTheme(id);
        status = owned ? ThemeStatus.OPENED : ThemeStatus.LOCKED;
        SetAll(lockedIcons, !owned);
        bool chosen = owned && carousel != null && carousel.ChosenTheme == id;
        if (chosen) status = ThemeStatus.CURRENT;
        SetAll(selectedIcons, chosen);
        if (priceText != null) priceText.Value = Game.Tuning.ThemePrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The card is owned from now on (ThemeItem.UnlockTheme): the lock goes, the ownership is stored with the theme achievements asked.</summary>
    public void UnlockTheme()
    {
        SetAll(lockedIcons, false);
        Game.Progress.SetOpenTheme(id, true);
        status = ThemeStatus.OPENED;
    }

    /// <summary>This theme becomes the chosen one: the card before it loses its mark, this one shows it, the choice is stored.</summary>
    public void SelectTheme(bool sound)
    {
        if (sound) Game.Sounds.PlaySelect();
        carousel?.UnSelectTheme();
        SetAll(selectedIcons, true);
        Game.Progress.SetSelectedTheme(id);
        status = ThemeStatus.CURRENT;
    }

    /// <summary>Clears the chosen mark (another card is chosen now).</summary>
    public void Unselect()
    {
        SetAll(selectedIcons, false);
        if (status == ThemeStatus.CURRENT) status = ThemeStatus.OPENED;
    }

    /// <summary>A tap on the card in the centre: a locked card does nothing, another theme is chosen, the chosen one leads home.</summary>
    public void Active()
    {
        if (status == ThemeStatus.LOCKED) return;
        if (status != ThemeStatus.CURRENT)
        {
            SelectTheme(true);
            return;
        }
        Game.Sounds.PlayGameButton();
        carousel?.Close();
    }

    /// <summary>Fades the card's graphics to <paramref name="alpha"/> of their full alpha.</summary>
    public void SetAlpha(float alpha)
    {
        if (fullAlpha.Length != texts.Count + images.Count) return;
        for (int i = 0; i < texts.Count; i++) Fade(texts[i], fullAlpha[i] * alpha);
        for (int i = 0; i < images.Count; i++) Fade(images[i], fullAlpha[texts.Count + i] * alpha);
    }

    static void Fade(Graphic g, float a)
    {
        var c = g.Color;
        if (c.a != a) g.Color = c.WithAlpha(a);
    }

    static void SetAll(List<GameObject> objects, bool on)
    {
        for (int i = 0; i < objects.Count; i++) objects[i].SetActive(on);
    }
}
