/*
 * Builds the banner's strip on a canvas the caller supplies and passes taps to one callback. Build
 * puts the component on the canvas's own object, so SetVisible switches the whole banner, and it
 * wires the picture and the play button to the same Click. What a tap leads to is decided by the
 * callback alone.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Screens;

namespace Mirvane.Game.Services.Ads;

/// <summary>The banner: a strip across the bottom of the screen with the creative's picture, its title and a play button.</summary>
internal sealed class BannerStripView : Behaviour
{
    /// <summary>Height of the strip in design units (a standard 320×50 banner at the 540-wide design).</summary>
    public const float Height = 84f;

    Action clicked = null!;

    public HouseCreative Creative { get; private set; } = null!;
    public RectTransform Strip { get; private set; } = null!;

    public static BannerStripView Build(Canvas canvas, HouseCreative creative, Texture2D picture, Action clicked)
    {
        var view = canvas.GameObject.AddComponent<BannerStripView>();
        view.clicked = clicked;
        view.Creative = creative;
        var strip = UIFactory.CreateImage(canvas.Transform, "Strip", Vector2.Zero, Vector2.Zero, Vector2.One, Palette.Night);
        var rt = strip.GetComponent<RectTransform>()!;
        // Both anchors lie on the bottom edge and span its width, so a size of 0 in x means as
        // wide as the canvas, while y is the strip's true height.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(0f, Height);
        rt.AnchoredPosition = Vector2.Zero;
        view.Strip = rt;
        // Anchored to a point, so the line does not stretch with the strip; 4000 units is over
        // seven times the 540-wide design.
        var edge = UIFactory.CreateImage(strip.Transform, "Edge", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(4000f, 2f), Palette.WindowEdge);
        edge.RaycastTarget = false;

        var art = UIFactory.CreateImage(strip.Transform, "Picture", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(AdLook.Column.X, Height), Color.White, picture);
        var area = art.GameObject.AddComponent<Button>();
        area.PlaysPressSound = false;
        area.OnClick.AddListener(view.Click);
        AdLook.Pill(art.Transform, "AdTag", Localization.Get("AD_LABEL"), new Vector2(0f, 1f), new Vector2(24f, -13f), new Vector2(36f, 20f), Palette.Gold, Palette.Window, TypeScale.Tag);
        // The x is a left edge of 100 plus half the width of 300, so title and subtitle both start
        // at 100.
        var title = AdLook.Label(art.Transform, "Title", creative.Title, TypeScale.Label, new Vector2(0f, 0.5f), new Vector2(100f + 150f, 12f), new Vector2(300f, 32f),
            TextAnchor.MiddleLeft, bold: true);
        // A long title shrinks to fit its box, down to size 16, instead of running under the play
        // button.
        title.BestFit = true;
        title.MinSize = 16;
        title.MaxSize = TypeScale.Label;
        title.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        var sub = AdLook.Label(art.Transform, "Subtitle", creative.Subtitle, TypeScale.Caption, new Vector2(0f, 0.5f), new Vector2(100f + 150f, -16f), new Vector2(300f, 24f),
            TextAnchor.MiddleLeft, Palette.Ink);
        sub.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        AdLook.WideButton(art.Transform, "Play", Localization.Get("AD_PLAY"), new Vector2(1f, 0.5f), new Vector2(-62f, 0f), new Vector2(96f, 44f), Palette.Pink, Color.White,
            view.Click, 20);
        return view;
    }

    public void Click() => clicked();

    /// <summary>
    /// Hiding keeps the built strip, so showing it again needs no new Build.
    /// </summary>
    public void SetVisible(bool visible) => GameObject.SetActive(visible);
}
