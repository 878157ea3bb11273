using System.Globalization;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Screens;

namespace Mirvane.Game.Services.Ads;

/// <summary>
/// A rewarded video: the creative plays for its duration with a countdown and a progress bar;
/// the reward is earned when the countdown reaches the end. The close button works at any time;
/// closed early, the video is skipped and pays nothing.
/// </summary>
internal sealed class RewardedAdView : FullScreenAdView
{
    Text countdown = null!;
    Image countdownPill = null!;
    Image progress = null!;
    Image closeBack = null!;
    Text closeGlyph = null!;
    int shownSeconds = -1;

    /// <summary>The countdown reached the end: closing now pays the reward.</summary>
    public bool Earned { get; private set; }
    public float Duration => ad.Creative.Duration;
    /// <summary>Whole seconds left on the countdown (0 once earned).</summary>
    public int SecondsLeft => Earned ? 0 : Math.Max(1, (int)MathF.Ceiling(Duration - Elapsed));

    public static RewardedAdView Build(Canvas canvas, HouseAd ad, HouseAdCallbacks callbacks)
    {
        var view = canvas.GameObject.AddComponent<RewardedAdView>();
        var column = view.BuildFrame(canvas, ad, callbacks, new Color(0.55f, 0.55f, 0.6f, 1f));
        var top = UIFactory.CreateImage(column.Transform, "TopShade", new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(AdLook.Column.X, 160f), Color.White,
            AdLook.Gradient(new Color(0.02f, 0.01f, 0.07f, 0.8f), new Color(0f, 0f, 0f, 0f), "ad-shade-top"));
        top.RaycastTarget = false;
        BuildAdTag(column.Transform, new Vector2(52f, -40f));

        view.countdownPill = UIFactory.CreateImage(column.Transform, "Countdown", new Vector2(1f, 1f), new Vector2(-178f, -40f), new Vector2(200f, 44f), Palette.Shade);
        view.countdownPill.SetRounded(22f);
        view.countdownPill.RaycastTarget = false;
        view.countdown = AdLook.Label(view.countdownPill.Transform, "Text", "", TypeScale.Body, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190f, 44f), bold: true);

        var close = AdLook.RoundButton(column.Transform, "Close", "\u2715", new Vector2(1f, 1f), new Vector2(-40f, -40f), 48f, Palette.Shade, Palette.Ink, view.Close);
        view.closeBack = close.GetComponent<Image>()!;
        view.closeGlyph = close.GetComponentInChildren<Text>()!;

        view.BuildTitleBand(column.Transform, 34f, AdLook.Column.X);
        var track = UIFactory.CreateImage(column.Transform, "Progress", new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(AdLook.Column.X - 56f, 8f),
            new Color(1f, 1f, 1f, 0.22f));
        track.SetRounded(4f);
        track.RaycastTarget = false;
        view.progress = UIFactory.CreateImage(track.Transform, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(AdLook.Column.X - 56f, 8f), Palette.Gold);
        view.progress.Type = ImageType.Filled;
        view.progress.FillMethod = FillMethod.Horizontal;
        view.progress.FillAmount = 0f;
        view.progress.RaycastTarget = false;
        view.ShowCountdown();
        return view;
    }

    protected override void Tick(float elapsed)
    {
        if (!Earned)
        {
            progress.FillAmount = elapsed / Duration;
            if (elapsed >= Duration)
            {
                Earned = true;
                ShowEarned();
                callbacks.Ended();
                return;
            }
            // The "skip" test mode closes the video half way, as a player who gives up on it.
            if (ad.Mode == AdTestMode.Skip && elapsed >= Duration / 2f)
            {
                Close();
                return;
            }
        }
        ShowCountdown();
    }

    protected override float PictureZoom(float elapsed) => 1f + 0.06f * Math.Clamp(elapsed / Duration, 0f, 1f);

    /// <summary>Closes the video: played through, it pays; before the end, it is skipped.</summary>
    public void Close() => CloseView(Earned);

    public override void Back() => Close();

    void ShowCountdown()
    {
        if (Earned || SecondsLeft == shownSeconds) return;
        shownSeconds = SecondsLeft;
        countdown.Value = string.Format(CultureInfo.InvariantCulture, Localization.Get("AD_REWARD_IN"), shownSeconds);
    }

    void ShowEarned()
    {
        progress.FillAmount = 1f;
        countdownPill.Color = Palette.Green;
        countdown.Value = "\u2713 " + Localization.Get("AD_REWARD_EARNED");
        closeBack.Color = Color.White;
        closeGlyph.Color = Palette.Window;
    }
}
