using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Screens;

namespace Mirvane.Game.Services.Ads;

/// <summary>
/// A full-screen house ad on its canvas: the picture over a dimmed, enlarged copy of itself, the
/// "Ad" tag, the title band with its button, a click-through on the picture. It runs on real time:
/// the game's time stands still while it shows.
/// </summary>
internal abstract class FullScreenAdView : Behaviour
{
    /// <summary>Seconds after which the "click" test mode clicks the ad.</summary>
    public const float TestClickAfter = 1f;

    protected HouseAd ad = null!;
    protected HouseAdCallbacks callbacks = null!;
    protected RectTransform picture = null!;
    RectTransform ambient = null!;
    Canvas canvas = null!;
    bool testClicked;

    /// <summary>Real seconds since the ad appeared.</summary>
    public float Elapsed { get; private set; }
    public bool IsClosed { get; private set; }
    public HouseAd Ad => ad;

    /// <summary>The Back key: what the close button would do, when it may be pressed.</summary>
    public abstract void Back();

    protected override void Update()
    {
        if (IsClosed) return;
        Elapsed += Time.UnscaledDeltaTime;
        if (ad.Mode == AdTestMode.Click && !testClicked && Elapsed >= TestClickAfter)
        {
            testClicked = true;
            Click();
        }
        Tick(Elapsed);
        FitPictures(PictureZoom(Elapsed));
    }

    /// <summary>Per-frame work of the format, after the clock moved.</summary>
    protected abstract void Tick(float elapsed);

    /// <summary>How much larger than fitted the picture is drawn now (a slow push-in makes a still feel played).</summary>
    protected virtual float PictureZoom(float elapsed) => 1f;

    /// <summary>The player clicked the picture or its button.</summary>
    public void Click()
    {
        if (IsClosed) return;
        callbacks.Clicked();
    }

    /// <summary>Takes the ad off the screen and tells the network whether it was played through.</summary>
    protected void CloseView(bool playedThrough)
    {
        if (IsClosed) return;
        IsClosed = true;
        GameObject.Destroy(canvas.GameObject);
        callbacks.Closed(playedThrough);
    }

    /// <summary>Builds the parts every full-screen format has; returns the centred design column to add to.</summary>
    protected RectTransform BuildFrame(Canvas owner, HouseAd houseAd, HouseAdCallbacks cb, Color dim)
    {
        canvas = owner;
        ad = houseAd;
        callbacks = cb;
        var root = owner.Transform;
        UIFactory.CreateBlocker(root, "Backdrop", Color.Black);
        var back = UIFactory.CreateImage(root, "Ambient", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One, dim, ad.Picture);
        back.RaycastTarget = false;
        ambient = back.GetComponent<RectTransform>()!;
        UIFactory.CreateBlocker(root, "Veil", Palette.Scrim.WithAlpha(0.45f)).RaycastTarget = false;
        var column = AdLook.CentredColumn(root, "Column");
        var pic = UIFactory.CreateImage(column.Transform, "Picture", new Vector2(0.5f, 0.5f), Vector2.Zero, AdLook.Column, Color.White, ad.Picture);
        var clickArea = pic.GameObject.AddComponent<Button>();
        clickArea.OnClick.AddListener(Click);
        clickArea.PlaysPressSound = false;
        picture = pic.GetComponent<RectTransform>()!;
        return column;
    }

    /// <summary>The size the picture is fitted to (the column by default).</summary>
    protected virtual Vector2 PictureBox(Vector2 canvasSize) => new(AdLook.Column.X, canvasSize.Y);

    void FitPictures(float zoom)
    {
        var size = canvas.Size;
        var pictureSize = new Vector2(ad.Picture.Width, ad.Picture.Height);
        ambient.SizeDelta = AdLook.Fit(pictureSize, size, cover: true) * 1.08f;
        picture.SizeDelta = AdLook.Fit(pictureSize, PictureBox(size), cover: false) * zoom;
    }

    /// <summary>The band at the foot of the picture: title, subtitle and the "learn more" button.</summary>
    protected void BuildTitleBand(Transform parent, float bottom, float width)
    {
        var shade = UIFactory.CreateImage(parent, "BottomShade", new Vector2(0.5f, 0f), new Vector2(0f, bottom + 150f), new Vector2(width, 300f), Color.White,
            AdLook.Gradient(new Color(0f, 0f, 0f, 0f), new Color(0.02f, 0.01f, 0.07f, 0.92f), "ad-shade-bottom"));
        shade.RaycastTarget = false;
        // Texts on the left, the button on the right: they never overlap.
        const float margin = 28f, buttonWidth = 156f, gap = 16f;
        float textWidth = width - 2f * margin - buttonWidth - gap;
        float textX = -width / 2f + margin + textWidth / 2f;
        var title = AdLook.Label(parent, "Title", ad.Creative.Title, TypeScale.Heading, new Vector2(0.5f, 0f), new Vector2(textX, bottom + 122f), new Vector2(textWidth, 46f),
            TextAnchor.MiddleLeft, bold: true);
        FitOneLine(title, 20);
        title.ShadowColor = new Color(0f, 0f, 0f, 0.5f);
        var subtitle = AdLook.Label(parent, "Subtitle", ad.Creative.Subtitle, TypeScale.Body, new Vector2(0.5f, 0f), new Vector2(textX, bottom + 80f), new Vector2(textWidth, 40f),
            TextAnchor.UpperLeft, Palette.Muted);
        FitOneLine(subtitle, 15);
        subtitle.Alignment = TextAnchor.MiddleLeft;
        AdLook.WideButton(parent, "LearnMore", Localization.Get("AD_LEARN_MORE"), new Vector2(0.5f, 0f), new Vector2(width / 2f - margin - buttonWidth / 2f, bottom + 104f),
            new Vector2(buttonWidth, 56f), Palette.Pink, Color.White, Click, 22);
    }

    static void FitOneLine(Text text, int minSize)
    {
        text.MaxSize = text.FontSize;
        text.MinSize = minSize;
        text.BestFit = true;
    }

    /// <summary>The "Ad" tag at the top left of the column.</summary>
    protected static void BuildAdTag(Transform parent, Vector2 position)
        => AdLook.Pill(parent, "AdTag", Localization.Get("AD_LABEL"), new Vector2(0f, 1f), position, new Vector2(58f, 32f), Palette.Gold, Palette.Window, TypeScale.Caption);
}
