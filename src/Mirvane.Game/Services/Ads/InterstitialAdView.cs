/*
 * Lays out an interstitial on a canvas and holds back closing until the unit's CloseAfter seconds
 * have passed. Build creates the card, the countdown ring and an inactive close button, then runs
 * the first Tick. Tick turns elapsed seconds into the ring's fill and number, and at the end swaps
 * the ring for the button and sets CanClose. The button and Back both go through Close, which does
 * nothing before then.
 */
using System.Globalization;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Screens;

namespace Mirvane.Game.Services.Ads;

/// <summary>
/// An interstitial: the creative on a card over the dimmed game, and a close button that appears
/// after the unit's few seconds (a ring counts them down until then).
/// </summary>
internal sealed class InterstitialAdView : FullScreenAdView
{
    static readonly Vector2 CardSize = new(468f, 832f);

    /// <summary>
    /// Build fills these right after adding the component; Tick relies on them, so create the view
    /// only through Build.
    /// </summary>
    GameObject ring = null!;
    Image ringFill = null!;
    Text ringNumber = null!;
    GameObject close = null!;

    /// <summary>The close button is there (the unit's seconds have passed).</summary>
    public bool CanClose { get; private set; }
    public float CloseAfter => ad.Unit.CloseAfter;

    public static InterstitialAdView Build(Canvas canvas, HouseAd ad, HouseAdCallbacks callbacks)
    {
        var view = canvas.GameObject.AddComponent<InterstitialAdView>();
        var column = view.BuildFrame(canvas, ad, callbacks, new Color(0.35f, 0.35f, 0.4f, 1f));
        // The card's frame sits behind the picture, a little larger, so the picture looks mounted.
        var frame = UIFactory.CreateImage(column.Transform, "Frame", new Vector2(0.5f, 0.5f), new Vector2(0f, -14f), CardSize + new Vector2(10f, 10f), Palette.WindowEdge);
        frame.SetRounded(14f);
        frame.RaycastTarget = false;
        // The frame is created after the picture, so it takes over the picture's sibling index to
        // end up behind it.
        frame.Transform.SiblingIndex = view.picture.Transform.SiblingIndex;
        view.picture.AnchoredPosition = new Vector2(0f, -14f);

        var card = UIFactory.CreateRect(column.Transform, "Card").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -14f), CardSize);
        BuildAdTag(card.Transform, new Vector2(44f, -30f));
        view.BuildTitleBand(card.Transform, 10f, CardSize.X);

        // The ring has the same anchor, offset and 48-unit size as the close button below, so the
        // button appears exactly where the ring was.
        view.ring = UIFactory.CreateImage(column.Transform, "CloseTimer", new Vector2(1f, 1f), new Vector2(-40f, -34f), new Vector2(48f, 48f), Palette.Shade,
            UIContext.Current.Sprites.Disc).GameObject;
        view.ring.GetComponent<Image>()!.RaycastTarget = false;
        view.ringFill = UIFactory.CreateImage(view.ring.Transform, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48f, 48f), Palette.Gold,
            UIContext.Current.Sprites.Disc);
        view.ringFill.Type = ImageType.Filled;
        view.ringFill.FillMethod = FillMethod.Radial360;
        view.ringFill.FillOrigin = 2;
        view.ringFill.RaycastTarget = false;
        // A 38-unit disc over the 48-unit fill leaves a visible band 5 units wide.
        var hole = UIFactory.CreateImage(view.ring.Transform, "Hole", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(38f, 38f), Palette.Window, UIContext.Current.Sprites.Disc);
        hole.RaycastTarget = false;
        view.ringNumber = AdLook.Label(view.ring.Transform, "Number", "", TypeScale.Body, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 40f), bold: true);

        view.close = AdLook.RoundButton(column.Transform, "Close", "\u2715", new Vector2(1f, 1f), new Vector2(-40f, -34f), 48f, Color.White, Palette.Window, view.Close).GameObject;
        view.close.SetActive(false);
        // Sets the starting number and fill at once; with a CloseAfter of 0 the close button is
        // there from the start.
        view.Tick(0f);
        return view;
    }

    protected override Vector2 PictureBox(Vector2 canvasSize) => CardSize;

    protected override void Tick(float elapsed)
    {
        // Once closing is allowed it stays allowed, and the swap below happens a single time.
        if (CanClose) return;
        if (elapsed >= CloseAfter)
        {
            CanClose = true;
            ring.SetActive(false);
            close.SetActive(true);
            return;
        }
        // With CloseAfter 5 and elapsed 1.2, the fill is 0.76 and the number is 4, from 3.8
        // rounded up. Rounding up means the number never shows 0 while the button is still
        // missing.
        ringFill.FillAmount = 1f - elapsed / Math.Max(0.01f, CloseAfter);
        ringNumber.Value = ((int)MathF.Ceiling(CloseAfter - elapsed)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Closes the interstitial once its close button is there.</summary>
    public void Close()
    {
        if (CanClose) CloseView(true);
    }

    public override void Back() => Close();
}
