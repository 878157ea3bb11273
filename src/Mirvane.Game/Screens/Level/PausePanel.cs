using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Level;

/// <summary>
/// The desktop pause: Escape or P during a run, or the window losing the focus, stops the run and
/// the music and shows Resume / Restart / Home. Resume counts 3-2-1 and plays on from where the
/// music stopped, so the ball is on the beat again. The freeze and the thaw fall between two
/// whole frames (after the frame's audio step), so no frame is half played and half paused.
/// </summary>
internal sealed class PausePanel : LevelBehaviour
{
    public const string ObjectName = "pausepanel";
    /// <summary>Seconds of the 3-2-1 before play goes on.</summary>
    public const float CountSeconds = 3f;

    enum Phase { Off, Paused, CountingDown }
    enum Request { None, Freeze, Thaw }

    LevelOverlay overlay = null!;
    /// <summary>What shows while the panel is open (the holder itself stays active, to hear every frame's end).</summary>
    GameObject view = null!;
    GameObject card = null!;
    GameObject countdown = null!;
    Text countText = null!;
    Image countRing = null!;
    Text songText = null!;
    Text scoreText = null!;
    PopEffect countPop = null!;
    GameObject homeButton = null!;
    RectTransform cardRect = null!;
    RectTransform keysHint = null!;

    /// <summary>The keys' hint ("Esc or P to resume") is on screen.</summary>
    public bool KeysHintShown => keysHint.GameObject.ActiveInHierarchy;

    Phase phase;
    Request request;
    bool frozen;
    float savedMusic;
    bool musicWasPlaying;
    // What the music did at the end of the last frame: a lost focus may have paused it before this panel hears of it.
    bool musicPlayedLastFrame;
    float countLeft;
    int shownCount;
    World? world;
    Action? frameEnd;

    /// <summary>The panel is up (paused, or counting down to play on).</summary>
    public bool IsOpen => phase != Phase.Off;
    public bool IsCountingDown => phase == Phase.CountingDown;
    /// <summary>The run stands still: time scale 0, the music paused.</summary>
    public bool IsFrozen => frozen;
    /// <summary>Music position at which the music stopped.</summary>
    public float SavedMusicTime => savedMusic;

    protected override void Awake()
    {
        world = World.Current;
        frameEnd = OnFrameEnd;
        world.PostLateUpdate += frameEnd;
    }

    protected override void OnDestroy()
    {
        if (world != null && frameEnd != null) world.PostLateUpdate -= frameEnd;
        // Leaving the level while paused must not leave the next scene frozen.
        if (frozen) ReleasePause();
    }

    bool CanPause => phase == Phase.Off && Run.Controller.State == RunState.LIVE && !Run.Game.Pause.IsPaused && !overlay.TutorialPauseShown;

    /// <summary>Pauses at the end of this frame (a key or the pause button); false when there is no run to pause.</summary>
    public bool Pause()
    {
        if (!CanPause) return false;
        phase = Phase.Paused;
        request = Request.Freeze;
        ShowCard();
        return true;
    }

    /// <summary>The window lost the focus: pause now (between frames), or go back from the countdown to the panel.</summary>
    public void PauseForFocusLoss()
    {
        if (phase == Phase.CountingDown)
        {
            phase = Phase.Paused;
            request = Request.None;
            ShowCard();
            return;
        }
        if (phase == Phase.Paused)
        {
            if (!frozen) Freeze(musicPlayedLastFrame, PauseReason.FocusLost);
            return;
        }
        if (!CanPause) return;
        phase = Phase.Paused;
        ShowCard();
        Freeze(musicPlayedLastFrame, PauseReason.FocusLost);
    }

    /// <summary>The window has the focus again: the music stays where it stopped until the player resumes.</summary>
    public void HoldMusicAfterFocus()
    {
        if (!frozen) return;
        HoldMusic();
        // The panel is up: from now on the pause is the player's to end.
        var pause = Run.Game.Pause;
        if (!pause.IsHeld(PauseReason.FocusLost)) return;
        pause.Hold(PauseReason.PlayerPause);
        pause.Release(PauseReason.FocusLost);
    }

    /// <summary>Resume: count 3-2-1, then play on.</summary>
    public void BeginResume()
    {
        if (phase != Phase.Paused) return;
        phase = Phase.CountingDown;
        countLeft = CountSeconds;
        shownCount = 0;
        card.SetActive(false);
        // The keys' hint belongs to the card: "Esc or P to resume" means nothing during the 3-2-1.
        keysHint.GameObject.SetActive(false);
        countdown.SetActive(true);
        ShowCount();
    }

    /// <summary>Restart: the same song again from its start, in this scene.</summary>
    public void Restart()
    {
        if (phase == Phase.Off) return;
        Close();
        overlay.StartOver();
    }

    /// <summary>Home: what the Back key does in a level, fade to "Home".</summary>
    public void GoHome()
    {
        Close();
        AppSettings.FadeTo("Home");
    }

    void Close()
    {
        phase = Phase.Off;
        request = Request.None;
        if (frozen) ReleasePause();
        frozen = false;
        view.SetActive(false);
    }

    void ReleasePause()
    {
        var pause = Run.Game.Pause;
        pause.Release(PauseReason.PlayerPause);
        pause.Release(PauseReason.FocusLost);
    }

    protected override void Update()
    {
        if (phase != Phase.CountingDown) return;
        countLeft -= Time.UnscaledDeltaTime;
        if (countLeft <= 0f)
        {
            countLeft = 0f;
            request = Request.Thaw;
            return;
        }
        ShowCount();
    }

    void ShowCount()
    {
        int n = Math.Clamp((int)MathF.Ceiling(countLeft), 1, 3);
        countRing.FillAmount = countLeft - (n - 1);
        if (n == shownCount) return;
        shownCount = n;
        countText.Value = NumberText.Of(n);
        countPop.Play();
        Run.PlaySound("select");
    }

    void ShowCard()
    {
        view.SetActive(true);
        card.SetActive(true);
        keysHint.GameObject.SetActive(true);
        countdown.SetActive(false);
        songText.Value = Run.Setup.Song?.name ?? "";
        scoreText.Value = NumberText.Of(Run.Score.Points);
        bool home = SceneManager.Exists("Home") || GameObject.FindObjectOfType<ISceneTransition>() != null;
        homeButton.SetActive(home);
        // Without Home the card closes up under Restart.
        float drop = home ? 0f : 88f;
        cardRect.SizeDelta = new Vector2(CardSize.X, CardSize.Y - drop);
        cardRect.AnchoredPosition = new Vector2(0f, drop / 2f);
        keysHint.AnchoredPosition = new Vector2(0f, KeysY + drop);
    }

    void OnFrameEnd()
    {
        switch (request)
        {
            case Request.Freeze:
                request = Request.None;
                Freeze(Run.Music.IsPlaying(), PauseReason.PlayerPause);
                break;
            case Request.Thaw:
                request = Request.None;
                Thaw();
                break;
            default:
                if (frozen) HoldMusic();
                break;
        }
        musicPlayedLastFrame = Run.Music.IsPlaying();
    }

    void Freeze(bool musicPlaying, PauseReason reason)
    {
        var music = Run.Music;
        musicWasPlaying = musicPlaying;
        savedMusic = music.GetPosition();
        music.PauseMusic();
        Run.Game.Pause.Hold(reason);
        frozen = true;
    }

    // Something (the focus coming back) may have set the music going: it waits where it stopped.
    void HoldMusic()
    {
        var music = Run.Music;
        if (!music.IsPlaying()) return;
        music.PauseMusic();
        music.SetPosition(savedMusic, false);
    }

    void Thaw()
    {
        var music = Run.Music;
        if (musicWasPlaying)
        {
            music.SetPosition(savedMusic, false);
            music.MusicSource?.UnPause();
        }
        Close();
    }

    static readonly Vector2 CardSize = new(440f, 560f);
    const float CardY = 10f, KeysY = -316f;

    public static PausePanel Build(Transform canvas, LevelOverlay overlay)
    {
        var holder = UIFactory.CreateRect(canvas, ObjectName).Stretch();
        var panel = holder.GameObject.AddComponent<PausePanel>();
        panel.overlay = overlay;
        var root = UIFactory.CreateRect(holder.Transform, "View").Stretch();
        panel.view = root.GameObject;
        HudStyle.Backdrop(root.Transform, "Backdrop", 0.62f);
        var column = HudStyle.Column(root.Transform, "Column");
        var centre = new Vector2(0.5f, 0.5f);

        // The card and what is on it come and go together (the countdown shows alone).
        var content = UIFactory.CreateRect(column.Transform, "Content").Place(centre, new Vector2(0f, CardY), CardSize, centre);
        panel.card = content.GameObject;
        var card = HudStyle.Card(content.Transform, "Card", centre, Vector2.Zero, CardSize);
        panel.cardRect = card.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        var c = content.Transform;
        var title = LocalizedText.On(HudStyle.Label(c, "Title", Localization.Get("PAUSED").ToUpperInvariant(), TypeScale.Headline, centre, new Vector2(0f, 214f), new Vector2(400f, 66f), Palette.Ink, bold: true), "PAUSED", LocalizedText.Upper);
        title.ShadowColor = Palette.TextShadowOverWorld;
        panel.songText = HudStyle.FittedLabel(c, "Song", "", TypeScale.Label, 14, centre, new Vector2(0f, 158f), new Vector2(380f, 34f), Palette.Muted, bold: true);
        var chip = HudStyle.Chip(c, "ScoreChip", "", TypeScale.Lead, centre, new Vector2(0f, 100f), new Vector2(170f, 54f), Palette.Gold);
        panel.scoreText = chip;
        var resume = LocalizedText.On(HudStyle.Button(c, "Resume", Localization.Get("RESUME").ToUpperInvariant(), centre, new Vector2(0f, 4f), new Vector2(320f, 84f), Palette.Green, panel.BeginResume, TypeScale.Heading), "RESUME", LocalizedText.Upper);
        resume.IsDefault = true;
        LocalizedText.On(HudStyle.Button(c, "Restart", Localization.Get("RESTART").ToUpperInvariant(), centre, new Vector2(0f, -96f), new Vector2(320f, 72f), Palette.Violet, panel.Restart, TypeScale.Button), "RESTART", LocalizedText.Upper);
        var home = LocalizedText.On(HudStyle.Button(c, "Home", Localization.Get("HOME").ToUpperInvariant(), centre, new Vector2(0f, -184f), new Vector2(320f, 72f), new Color(1f, 1f, 1f, 0.12f), panel.GoHome, TypeScale.Button), "HOME", LocalizedText.Upper);
        panel.homeButton = home.Transform.Parent!.GameObject;
        panel.keysHint = LocalizedText.On(HudStyle.Label(column.Transform, "Keys", Localization.Get("KEYS_PAUSE_HINT"), TypeScale.Body, centre, new Vector2(0f, KeysY), new Vector2(500f, 30f), Palette.Muted), "KEYS_PAUSE_HINT").GetComponent<RectTransform>()!;

        var count = UIFactory.CreateRect(column.Transform, "Countdown").Place(centre, new Vector2(0f, 40f), new Vector2(220f, 220f), centre);
        panel.countdown = count.GameObject;
        var sprites = UIContext.Current.Sprites;
        HudStyle.Picture(count.Transform, "Track", sprites.Disc, centre, Vector2.Zero, new Vector2(220f, 220f), new Color(0f, 0f, 0f, 0.35f));
        var ring = HudStyle.Picture(count.Transform, "Ring", sprites.Disc, centre, Vector2.Zero, new Vector2(220f, 220f), Palette.Gold);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        panel.countRing = ring;
        HudStyle.Picture(count.Transform, "Hole", sprites.Disc, centre, Vector2.Zero, new Vector2(184f, 184f), Palette.Night);
        panel.countText = HudStyle.Label(count.Transform, "Number", "3", TypeScale.Countdown, centre, new Vector2(0f, 2f), new Vector2(200f, 150f), Palette.Ink, bold: true, markup: false);
        panel.countPop = PopEffect.AddTo(panel.countText.GameObject);
        panel.countPop.peak = 1.5f;
        panel.countPop.duration = 0.3f;
        count.GameObject.SetActive(false);
        root.GameObject.SetActive(false);
        return panel;
    }
}
