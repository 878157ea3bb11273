using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level;

namespace Mirvane.Game.Screens.Level;

/// <summary>
/// The panel shown until the first tap (and after a continue): the song, its best score, the
/// hand hint and "Tap to play". The object is named "gameui", as the Back key looks it up.
/// </summary>
internal sealed class PreGamePanel : LevelBehaviour
{
    public const string ObjectName = "gameui";

    public HandHintTrail hand = null!;
    public Text songName = null!;
    public Text bestText = null!;
    /// <summary>"New challenge" over the song's name while the level lays rows of two and three tiles.</summary>
    public Text challengeText = null!;
    public PopEffect tapPulse = null!;
    public Text tapText = null!;
    string tapToPlay = "", gettingReady = "";

    int shownFrame = -1;
    Coroutine? handStart;

    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>
    /// Shown, and shown before this frame: a press in the very frame that opened the panel (the
    /// click on Replay that brought it) does not start the run as well.
    /// </summary>
    public bool IsReadyForTap => GameObject.ActiveSelf && shownFrame < Time.FrameCount;

    public void Show()
    {
        GameObject.SetActive(true);
        shownFrame = Time.FrameCount;
        var song = Run.Setup.Song;
        songName.Value = song?.name ?? "";
        int best = Run.ReadBestScore();
        bestText.Value = best > 0 ? string.Format(Localization.Get("BEST_X"), best) : "";
        challengeText.GameObject.SetActive(Run.Spawner.IsAlive() && Run.Spawner.isNewChallenge);
        Run.Game.Settings.SetCurrentLocation(ScreenLocation.PREPARE_GAME);
        if (handStart != null) StopCoroutine(handStart);
        hand.Stop();
        handStart = Invoke(hand.Play, 0.1f);
    }

    /// <summary>The run starts: the ball runs, the hints stop.</summary>
    public void Hide()
    {
        if (!GameObject.ActiveSelf) return;
        if (handStart != null) StopCoroutine(handStart);
        handStart = null;
        Run.Ball.SetIsRun();
        Log.Info("masuk disable");
        hand.Stop();
        Run.Game.Settings.SetCurrentLocation(ScreenLocation.PLAY_GAME);
        GameObject.SetActive(false);
    }

    float pulseClock;

    protected override void Update()
    {
        // Until the sound can be heard the first tap is not taken: say so, then invite it.
        tapText.Value = Run.Controller.IsReadyForFirstTap ? tapToPlay : gettingReady;
        pulseClock += Time.UnscaledDeltaTime;
        if (pulseClock < 1.1f) return;
        pulseClock = 0f;
        tapPulse.Play();
    }

    public static PreGamePanel Build(Transform canvas)
    {
        var root = UIFactory.CreateRect(canvas, ObjectName).Stretch();
        var panel = root.GameObject.AddComponent<PreGamePanel>();
        var column = HudStyle.Column(root.Transform, "Column");
        var top = new Vector2(0.5f, 1f);
        var bottom = new Vector2(0.5f, 0f);
        panel.songName = HudStyle.FittedLabel(column.Transform, "SongName", "", TypeScale.Heading, 18, top, new Vector2(0f, -236f), new Vector2(460f, 46f), Palette.Ink, bold: true);
        panel.songName.ShadowColor = Palette.TextShadowOverWorld;
        HudStyle.Picture(column.Transform, "TitleScrim", UIContext.Current.Sprites.Shadow, top, new Vector2(0f, -254f), new Vector2(560f, 140f), new Color(0.02f, 0.01f, 0.08f, 0.35f))
            .Transform.SetAsFirstSibling();
        panel.bestText = HudStyle.Label(column.Transform, "Best", "", TypeScale.Label, top, new Vector2(0f, -278f), new Vector2(400f, 32f), Palette.Gold, bold: true);
        panel.bestText.ShadowColor = Palette.TextShadowOverWorld;
        panel.challengeText = LocalizedText.On(HudStyle.Label(column.Transform, "Challenge", Localization.Get("NEW_CHALLENGE").ToUpperInvariant(), TypeScale.Label, top,
            new Vector2(0f, -196f), new Vector2(400f, 32f), Palette.Pink, bold: true), "NEW_CHALLENGE", LocalizedText.Upper);
        panel.challengeText.ShadowColor = Palette.TextShadowOverWorld;
        panel.challengeText.GameObject.SetActive(false);
        panel.hand = HandHintTrail.Build(column.Transform, Vector2.Zero);
        panel.hand.GetComponent<RectTransform>()!.Place(bottom, new Vector2(0f, 276f), new Vector2(300f, 140f), new Vector2(0.5f, 0.5f));
        // A soft dark band under the texts keeps them readable on the bright themes (snow, sunset).
        HudStyle.Picture(column.Transform, "Scrim", UIContext.Current.Sprites.Shadow, bottom, new Vector2(0f, 160f), new Vector2(640f, 220f), new Color(0.02f, 0.01f, 0.08f, 0.45f));
        var tap = HudStyle.Label(column.Transform, "TapToPlay", Localization.Get("TAP_TO_PLAY").ToUpperInvariant(), TypeScale.Title, bottom, new Vector2(0f, 200f), new Vector2(460f, 56f), Palette.Ink, bold: true);
        tap.ShadowColor = Palette.TextShadowOverWorld;
        panel.tapPulse = PopEffect.AddTo(tap.GameObject);
        panel.tapText = tap;
        panel.tapToPlay = tap.Value;
        panel.gettingReady = Localization.Get("LOADING").ToUpperInvariant();
        panel.tapPulse.peak = 1.08f;
        panel.tapPulse.duration = 0.5f;
        var drag = LocalizedText.On(HudStyle.Label(column.Transform, "Hint", Localization.Get("HOLD_AND_DRAG"), TypeScale.Label, bottom, new Vector2(0f, 154f), new Vector2(460f, 32f), Palette.Muted), "HOLD_AND_DRAG");
        drag.ShadowColor = Palette.TextShadowOverWorld;
        var keys = LocalizedText.On(HudStyle.Label(column.Transform, "Keys", Localization.Get("KEYS_PLAY_HINT"), TypeScale.Caption, bottom, new Vector2(0f, 118f), new Vector2(500f, 28f), Palette.Muted.WithAlpha(0.8f)), "KEYS_PLAY_HINT");
        keys.ShadowColor = Palette.TextShadowOverWorld;
        root.GameObject.SetActive(false);
        return panel;
    }
}
