using System.Numerics;
using Mirvane.Engine;
using Mirvane.Engine.UI;
using Mirvane.Game.Level;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Level.Launch;
using Mirvane.Game.Screens.Level;
using Mirvane.Game.Services;
using Mirvane.Game.Services.Ads;

namespace Mirvane.Bench;

/// <summary>
/// A player who never stops: plays each run with the autoplay's finger (aiming imperfectly) and
/// misses on purpose when a run has lasted long enough, declines the continue, waits out an
/// interstitial and closes it, then takes the result's Replay, or Home and the next song of the
/// catalogue, or now and then Watch replay. Buttons are pressed through the pointer.
/// </summary>
sealed class SoakPlayer : Behaviour
{
    public double runSeconds = 20;
    public float noiseMs = 40;

    public int LevelStarts { get; private set; }
    public int SceneLoads { get; private set; }
    public int Misses { get; private set; }
    public int Interstitials { get; private set; }
    public int WatchedReplays { get; private set; }
    public int Errors { get; private set; }

    World? world;
    Action? onEarly;
    Action<LogEntry>? onLog;
    AutoplayPilot pilot = new();
    InputSample previous;
    LevelRun? lastRun;
    object? lastAd;
    double adSeenAt, endShownAt = -1, homeSince = -1, liveSince = -1, runLimit;
    RunState lastState;
    int results;
    string lastScene = "";
    // A click in progress: down this frame, up the next.
    Vector2? clickAt;
    bool clickDown;
    // A miss on purpose in progress: the finger goes to the screen's edge and stays.
    bool missing;
    int songIndex;
    readonly Random random = new(7);

    protected internal override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        WindowFocus.PausesApp = false;
        world = World.Current;
        onEarly = EarlyUpdate;
        onLog = e => { if (e.Level == LogLevel.Error) Errors++; };
        world.InputOverride += onEarly;
        Log.Written += onLog;
    }

    protected internal override void OnDestroy()
    {
        if (world != null && onEarly != null) world.InputOverride -= onEarly;
        if (onLog != null) Log.Written -= onLog;
    }

    // Unscaled game time: the wall clock in the window, the frame clock headless.
    double Now => world?.Clock.UnscaledElapsed ?? 0;

    void EarlyUpdate()
    {
        if (world?.Services.Find<GameServices>() is not { } game) return;
        string scene = SceneManager.ActiveScene?.Name ?? "";
        if (scene != lastScene)
        {
            lastScene = scene;
            if (scene.StartsWith("Theme", StringComparison.Ordinal)) SceneLoads++;
        }
        if (FinishClick()) return;
        var ads = game.Ads as AdsManager;
        if (ads?.Screen.CurrentConsentForm is { } form)
        {
            Click(form.AcceptButton.GameObject);
            return;
        }
        if (ads?.Screen.CurrentAd is { } ad)
        {
            if (!ReferenceEquals(ad, lastAd))
            {
                lastAd = ad;
                adSeenAt = Now;
                if (ad is InterstitialAdView) Interstitials++;
            }
            // What covers the screen is closed as a player closes it, with Back, once it may be.
            bool closable = ad is InterstitialAdView i ? i.CanClose && Now - adSeenAt > 0.5 : Now - adSeenAt > 5;
            if (closable) ads.HandleBackKey();
            Rest();
            return;
        }
        var run = game.CurrentRun;
        if (run != null && run.Controller.IsAlive() && run.Overlay is LevelOverlay hud)
        {
            homeSince = -1;
            Level(game, run, hud);
            return;
        }
        if (scene == "Home") Home(game);
        else homeSince = -1;
    }

    void Level(GameServices game, LevelRun run, LevelOverlay hud)
    {
        var state = run.Controller.State;
        if (run != lastRun)
        {
            lastRun = run;
            lastState = state;
        }
        if (lastState != RunState.LIVE && state == RunState.LIVE)
        {
            LevelStarts++;
            liveSince = Now;
            runLimit = runSeconds * (0.5 + 0.5 * random.NextDouble());
            missing = false;
        }
        if (lastState == RunState.LIVE && state != RunState.LIVE) Misses++;
        lastState = state;

        if (hud.Continue.IsShown || hud.Result.IsShown)
        {
            missing = false;
            if (endShownAt < 0) endShownAt = Now;
            if (Now - endShownAt < 1.5) { Rest(); return; }
            if (game.Screens.Top is { } popup)
            {
                // An achievement or another popup over the result: closed as Back closes it.
                game.Screens.CloseForBackKey();
                endShownAt = Now;
                return;
            }
            endShownAt = -1;
            if (hud.Continue.IsShown)
            {
                Click(Button(hud.Continue, "Cancel"));
                return;
            }
            results++;
            bool watched = game.PlayingReplay;
            string next = !watched && results % 5 == 0 ? "WatchReplay" : results % 3 == 0 ? "Menu" : "Replay";
            if (next == "WatchReplay") WatchedReplays++;
            var button = Button(hud.Result, next);
            if (!button.ActiveInHierarchy) button = Button(hud.Result, "Replay");
            pilot.Reset();
            Click(button);
            return;
        }
        endShownAt = -1;
        if (game.PlayingReplay) { Rest(); return; }
        if (state == RunState.LIVE && Now - liveSince > runLimit) missing = true;
        if (missing)
        {
            // Drag far to one side and hold there: the ball leaves the path.
            var edge = new Vector2(Screen.Width * 0.98f, Screen.Height * 0.7f);
            var at = previous.PointerDown ? edge : new Vector2(Screen.Width * 0.5f, Screen.Height * 0.7f);
            Feed(new InputSample { PointerDown = true, Position = at });
            return;
        }
        if (Time.TimeScale == 0f && !(run.Overlay?.IsPauseShown ?? false)) { Rest(); return; }
        var cmd = pilot.Next(run, Time.DeltaTime, Time.NowAsDouble);
        Feed(new InputSample { PointerDown = cmd.Down, Position = cmd.Position });
    }

    void Home(GameServices game)
    {
        if (homeSince < 0) homeSince = Now;
        if (Now - homeSince < 2.5) { Rest(); return; }
        if (game.Screens.Top != null)
        {
            game.Screens.CloseForBackKey();
            homeSince = Now - 1.5;
            return;
        }
        var songs = game.Catalogue.songList.Keys.Order(StringComparer.Ordinal).ToList();
        if (songs.Count == 0) return;
        string song = songs[songIndex++ % songs.Count];
        pilot = new AutoplayPilot(noiseMs, 7 + songIndex);
        if (game.LevelStarts.Launch(new LevelRequest(song)) != null) homeSince = Now + 30;
    }

    static GameObject Button(Component root, string name)
    {
        foreach (var b in root.GameObject.GetComponentsInChildren<Button>(true))
            if (b.GameObject.Name == name || b.Transform.Parent?.GameObject.Name == name) return b.GameObject;
        throw new InvalidOperationException("no button " + name);
    }

    void Click(GameObject button)
    {
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        clickAt = new Vector2(rect.x + rect.width / 2f, rect.y + rect.height / 2f);
        clickDown = false;
        // A finger still down (the pilot's) lifts first.
        Feed(new InputSample { PointerDown = false, Position = previous.Position });
    }

    /// <summary>Presses and releases the click asked for, one frame each; true while it runs.</summary>
    bool FinishClick()
    {
        if (clickAt is not { } at) return false;
        if (!clickDown)
        {
            Feed(new InputSample { PointerDown = true, Position = at });
            clickDown = true;
            return true;
        }
        Feed(new InputSample { PointerDown = false, Position = at });
        clickAt = null;
        return true;
    }

    void Rest() => Feed(new InputSample { PointerDown = false, Position = previous.Position });

    void Feed(InputSample next)
    {
        Input.SimulatePointer(previous, next);
        previous = next;
    }
}
