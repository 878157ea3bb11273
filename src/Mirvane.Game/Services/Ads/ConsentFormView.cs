/*
 * Shows two cards on one canvas, a first page and an options page, and reports a single outcome to
 * its caller. Build makes both pages at once and activates one; Accept, Confirm and a Back with no
 * page to return to all end in Finish, which destroys the form and then calls the callback with
 * the choices, or with null for a dismissal. The switch on the options page is read only by
 * Confirm, so going back from that page reports nothing. OptionsOnly changes a button that Build
 * makes, so it has to be called after Build.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Screens;

namespace Mirvane.Game.Services.Ads;

/// <summary>What the player chose on the consent form.</summary>
internal sealed record ConsentChoices(bool Personalised);

/// <summary>
/// The consent form: a card over the dimmed screen with Accept, Manage options and the privacy
/// policy; the options page has the personalised-ads switch and Confirm choices. The Back key
/// goes from the options page to the first page, and from there dismisses the form without a choice.
/// </summary>
internal sealed class ConsentFormView : Behaviour
{
    /// <summary>
    /// The difference is the card's side padding: (476 - 420) / 2 = 28 units on each side.
    /// </summary>
    const float CardWidth = 476f, Inner = 420f;

    Action<ConsentChoices?> done = null!;
    /// <summary>
    /// Returns null when the policy page opened, else the text that tells the player where the page
    /// is.
    /// </summary>
    Func<string?> privacyPolicy = null!;
    GameObject firstPage = null!, optionsPage = null!;
    /// <summary>
    /// closed is set by the first Finish and never cleared, which keeps the callback to one call;
    /// optionsOnly makes Back close the form from the options page.
    /// </summary>
    bool closed, optionsOnly;

    /// <summary>The personalised-ads switch of the options page.</summary>
    public Toggle Personalised { get; private set; } = null!;
    public Button AcceptButton { get; private set; } = null!;
    public Button ManageButton { get; private set; } = null!;
    public Button PolicyButton { get; private set; } = null!;
    /// <summary>Said under the policy's button when no browser could open it.</summary>
    public Text PolicyNote { get; private set; } = null!;
    public Button ConfirmButton { get; private set; } = null!;
    public Button OptionsBackButton { get; private set; } = null!;
    public bool ShowsOptions => optionsPage.ActiveSelf;

    /// <summary>
    /// The choices passed in only preset the switch, and optionsFirst only picks the starting page:
    /// without OptionsOnly, Back still leads from the options to the first page.
    /// </summary>
    public static ConsentFormView Build(Canvas canvas, ConsentChoices choices, bool optionsFirst, Action<ConsentChoices?> done, Func<string?> privacyPolicy)
    {
        var view = canvas.GameObject.AddComponent<ConsentFormView>();
        view.done = done;
        view.privacyPolicy = privacyPolicy;
        // Made before the column, so the cards are later siblings and draw over the dimming.
        UIFactory.CreateBlocker(canvas.Transform, "Backdrop", Palette.Scrim.WithAlpha(0.78f));
        var column = AdLook.CentredColumn(canvas.Transform, "Column");
        view.firstPage = view.BuildFirstPage(column.Transform).GameObject;
        view.optionsPage = view.BuildOptionsPage(column.Transform, choices).GameObject;
        view.ShowPage(optionsFirst);
        return view;
    }

    /// <summary>Accept: consent to personalised ads.</summary>
    public void Accept() => Finish(new ConsentChoices(Personalised: true));

    /// <summary>
    /// The page is not rebuilt, so the switch stands as the player last left it.
    /// </summary>
    public void OpenOptions() => ShowPage(options: true);

    /// <summary>Confirm choices: the options page's switch as it stands.</summary>
    public void Confirm() => Finish(new ConsentChoices(Personalised.IsOn));

    /// <summary>The policy in the browser; when no browser opens, the form says so and where the page is.</summary>
    public void OpenPrivacyPolicy()
    {
        if (privacyPolicy() is not { } notOpened) return;
        PolicyNote.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("BROWSER_FAILED"), notOpened);
        PolicyNote.GameObject.SetActive(true);
    }

    public void Back()
    {
        // Two steps from the options page of an ordinary form: the first Back shows the first
        // page, the second finishes with null. With optionsOnly set, the first one already
        // finishes.
        if (ShowsOptions && !optionsOnly) ShowPage(options: false);
        else Finish(null);
    }

    /// <summary>
    /// The two pages get opposite states, so exactly one is active after each call.
    /// </summary>
    void ShowPage(bool options)
    {
        optionsPage.SetActive(options);
        firstPage.SetActive(!options);
    }

    void Finish(ConsentChoices? choices)
    {
        // A second press, or a call made from inside the callback, stops here, so the caller hears
        // one outcome.
        if (closed) return;
        closed = true;
        // The component sits on the canvas's object, so this removes backdrop and cards together.
        // It comes before the callback so that the form goes even if the callback throws.
        GameObject.Destroy(GameObject);
        done(choices);
    }

    /// <summary>
    /// The card stacks its children vertically, so the order of the calls below is the order on
    /// screen from top to bottom.
    /// </summary>
    RectTransform BuildFirstPage(Transform parent)
    {
        var card = Card(parent, "Consent");
        var badge = UIFactory.CreateRect(card.Transform, "Badge");
        // The badge is a bare rect with no height to offer the stack, so its row is given one;
        // disc, glow and glyph are placed freely inside it.
        Element(badge.GameObject, 96f);
        var disc = UIFactory.CreateImage(badge.Transform, "Disc", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(92f, 92f), Palette.Violet, UIContext.Current.Sprites.Disc);
        disc.RaycastTarget = false;
        var ring = UIFactory.CreateImage(badge.Transform, "Glow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150f, 150f),
            Palette.Pink.WithAlpha(0.35f), UIContext.Current.Sprites.Shadow);
        ring.RaycastTarget = false;
        // The glow is created after the disc but must lie behind it. At 150 against 92 it shows 29
        // units all round.
        ring.Transform.SetAsFirstSibling();
        AdLook.Label(badge.Transform, "Glyph", "\u266A", 52, new Vector2(0.5f, 0.5f), new Vector2(0f, 2f), new Vector2(92f, 92f), bold: true);

        Paragraph(card.Transform, "Title", Localization.Get("PRIVACY_TITLE"), TypeScale.Heading, Palette.Ink, bold: true);
        Paragraph(card.Transform, "Body", Localization.Get("PRIVACY_DESC"), TypeScale.Body, Palette.Ink);
        Paragraph(card.Transform, "Later", Localization.Get("CONSENT_LATER"), TypeScale.Caption, Palette.Muted);
        Gap(card.Transform, 4f);
        AcceptButton = Wide(card.Transform, "Accept", Localization.Get("ACCEPT"), Palette.Green, Color.White, Accept, 72f);
        AcceptButton.IsDefault = true;
        ManageButton = Wide(card.Transform, "Manage", Localization.Get("MANAGE_OPTIONS"), Palette.Raised, Palette.Ink, OpenOptions, 62f);
        PolicyButton = Wide(card.Transform, "PrivacyPolicy", Localization.Get("PRIVACY_POLICY") + "  \u203A", Color.Clear, Palette.Gold, OpenPrivacyPolicy, 44f, TypeScale.Body);
        PolicyNote = Paragraph(card.Transform, "PolicyNote", "", TypeScale.Caption, Palette.Muted);
        // Room for three lines, as Paragraph reckons 1.4 times the font size for one: 3 × 1.4 =
        // 4.2.
        PolicyNote.GetComponent<RectTransform>()!.SizeDelta = new Vector2(Inner, TypeScale.Caption * 4.2f);
        PolicyNote.GameObject.SetActive(false);
        return card;
    }

    RectTransform BuildOptionsPage(Transform parent, ConsentChoices choices)
    {
        var card = Card(parent, "Options");
        Paragraph(card.Transform, "Title", Localization.Get("MANAGE_OPTIONS"), TypeScale.Heading, Palette.Ink, bold: true);
        Paragraph(card.Transform, "Intro", Localization.Get("CONSENT_OPTIONS_DESC"), TypeScale.Body, Palette.Muted);
        OptionRow(card.Transform, "Essential", Localization.Get("CONSENT_ESSENTIAL"), Localization.Get("CONSENT_ESSENTIAL_DESC"), null);
        // A value that is not null makes OptionRow return a switch, which is why the result can be
        // taken as present; the essential row passes null and gets a label instead.
        Personalised = OptionRow(card.Transform, "PersonalisedAds", Localization.Get("CONSENT_PERSONALISED"), Localization.Get("CONSENT_PERSONALISED_DESC"), choices.Personalised)!;
        Gap(card.Transform, 4f);
        ConfirmButton = Wide(card.Transform, "Confirm", Localization.Get("CONFIRM_CHOICES"), Palette.Green, Color.White, Confirm, 68f);
        ConfirmButton.IsDefault = true;
        OptionsBackButton = Wide(card.Transform, "Back", Localization.Get("BACK"), Palette.Raised, Palette.Ink, Back, 58f);
        return card;
    }

    /// <summary>A privacy-options form opened on its own has no first page to go back to: Back closes it unchanged.</summary>
    internal void OptionsOnly()
    {
        // Only Back's behaviour and the button's label change here; the page itself is opened by
        // passing optionsFirst to Build.
        optionsOnly = true;
        OptionsBackButton.GetComponentInChildren<Text>()!.Value = Localization.Get("CLOSE");
    }

    // A setting with its explanation; with a value, a switch on the right, else "always on".
    Toggle? OptionRow(Transform card, string name, string title, string detail, bool? on)
    {
        var row = UIFactory.CreateRect(card, name);
        var back = row.GameObject.AddComponent<Image>();
        back.Color = new Color(1f, 1f, 1f, 0.06f);
        back.SetRounded(16f);
        back.RaycastTarget = false;
        var stack = row.GameObject.AddComponent<VerticalLayoutGroup>();
        // The right padding of 118 keeps the text clear of the control there: a switch 76 wide
        // centred 58 from the edge reaches 96 inwards, the 100-wide label 108.
        stack.Padding = new RectOffset(18f, 118f, 14f, 14f);
        stack.Spacing = 4f;
        stack.ChildForceExpandWidth = true;
        Paragraph(row.Transform, "Title", title, TypeScale.Body, Palette.Ink, bold: true, align: TextAnchor.UpperLeft);
        Paragraph(row.Transform, "Detail", detail, TypeScale.Caption, Palette.Muted, align: TextAnchor.UpperLeft);
        // Tests for null, not for false: a setting that is off still gets a switch, starting in
        // the off position.
        if (on is not { } value)
        {
            var label = AdLook.Label(row.Transform, "Always", Localization.Get("CONSENT_ALWAYS_ON"), TypeScale.Caption, new Vector2(1f, 0.5f), new Vector2(-58f, 0f), new Vector2(100f, 40f),
                TextAnchor.MiddleCenter, Palette.Green, bold: true);
            label.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
            return null;
        }
        var toggle = UIFactory.CreateSwitch(row.Transform, "Switch", new Vector2(1f, 0.5f), new Vector2(-58f, 0f), new Vector2(76f, 42f), Palette.Green, value);
        // Taken out of the row's vertical stack, so the switch keeps its place at the right edge
        // instead of becoming a third line.
        toggle.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        return toggle;
    }

    static RectTransform Card(Transform parent, string name)
    {
        // The height of 600 is only a starting value; the size fitter below sets it from the
        // content.
        var card = UIFactory.CreateRect(parent, name).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, 600f));
        var back = card.GameObject.AddComponent<Image>();
        back.Color = Palette.Window;
        back.SetRounded(28f);
        var edge = UIFactory.CreateImage(card.Transform, "Edge", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One, Palette.WindowEdge);
        edge.Texture = UIContext.Current.Sprites.RoundedOutline;
        edge.Type = ImageType.Sliced;
        edge.Border = new Vector4(UISprites.CornerPixels);
        // Scales the outline's corners to 28 units, the same radius as the card's rounded
        // background, so the two curves coincide.
        edge.BorderScale = 28f / UISprites.CornerPixels;
        edge.RaycastTarget = false;
        edge.GetComponent<RectTransform>()!.Stretch();
        edge.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var stack = card.GameObject.AddComponent<VerticalLayoutGroup>();
        stack.Padding = new RectOffset((CardWidth - Inner) / 2f, (CardWidth - Inner) / 2f, 30f, 26f);
        stack.Spacing = 14f;
        stack.ChildForceExpandWidth = true;
        stack.ChildAlignment = TextAnchor.UpperCenter;
        card.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return card;
    }

    /// <summary>
    /// Text wraps at the width it is given, so a longer translation grows downwards; the height
    /// passed here is that of one line.
    /// </summary>
    static Text Paragraph(Transform parent, string name, string text, int size, Color color, bool bold = false, TextAnchor align = TextAnchor.UpperCenter)
    {
        var t = UIFactory.CreateText(parent, name, text, size, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Inner, size * 1.4f), align, color);
        if (bold) t.FontStyle = FontStyle.Bold;
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return t;
    }

    static Button Wide(Transform parent, string name, string label, Color back, Color ink, Action onClick, float height, int fontSize = TypeScale.Label)
    {
        var b = AdLook.WideButton(parent, name, label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Inner, height), back, ink, onClick, fontSize);
        // The height is given twice, as the button's own size and as the preferred height the
        // card's stack reads.
        Element(b.GameObject, height);
        return b;
    }

    /// <summary>
    /// The stack's spacing of 14 still applies on both sides, so a gap of 4 puts 14 + 4 + 14 = 32
    /// units between its neighbours.
    /// </summary>
    static void Gap(Transform parent, float height) => Element(UIFactory.CreateRect(parent, "Gap").GameObject, height);

    /// <summary>
    /// Sets the height alone and leaves the width to the stack that holds the object.
    /// </summary>
    static LayoutElement Element(GameObject go, float height)
    {
        var e = go.AddComponent<LayoutElement>();
        e.PreferredHeight = height;
        return e;
    }
}
