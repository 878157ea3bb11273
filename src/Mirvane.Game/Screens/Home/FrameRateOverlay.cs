using System.Globalization;
using Mirvane.Engine;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// A developer overlay (HUDFPS): the measured frame rate in a small draggable window, green at
/// 30 and above, red between 10 and 30, yellow at 10 or less (or before any frame was counted).
/// Off by default; F3 switches it on and off. One lives for the whole run.
/// </summary>
internal sealed class FrameRateOverlay : SingletonMono<FrameRateOverlay>, IOnGUI
{
    public static readonly Color Good = new(0f, 1f, 0f, 1f);
    public static readonly Color Bad = new(1f, 0f, 0f, 1f);
    public static readonly Color Poor = new(1f, 0.92156863f, 0.015686275f, 1f);

    public bool render;
    /// <summary>Place and size of the window in screen pixels; moved when dragged.</summary>
    public Rect startRect = new(80f, 40f, 75f, 50f);
    public bool updateColor = true;
    public bool allowDrag = true;
    /// <summary>Seconds between refreshes of the readout (game time).</summary>
    public float frequency = 0.5f;
    public int nbDecimal = 1;

    float accum;
    int frames;
    public Color color { get; private set; } = Color.White;

    /// <summary>The readout's number as shown, made when read (hidden, it is never formatted).</summary>
    public string sFPS => Texts().Number;

    float rate = float.NaN;
    int rateDecimals = -1;
    bool sampled;
    (string Number, string Label) texts = ("", "");
    // Readouts seen before, by their shown value: a steady rate shows without making strings.
    readonly Dictionary<(int Decimals, long Scaled), (string Number, string Label)> seen = new();
    const int MaxSeen = 4096;
    WaitForSecondsRealtime? wait;
    GUIStyle? style;
    Action<int>? drawContents;

    /// <summary>Makes the run's overlay in the current world when there is none yet (kept across scene changes).</summary>
    public static FrameRateOverlay Ensure()
    {
        var existing = FindExisting();
        if (existing != null) return existing;
        var obj = new GameObject("HUDFPS");
        GameObject.DontDestroyOnLoad(obj);
        return obj.AddComponent<FrameRateOverlay>();
    }

    protected override void Start() => StartCoroutine(Refresh());

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F3)) render = !render;
        frames++;
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0f) accum += Time.TimeScale / dt;
    }

    System.Collections.IEnumerator Refresh()
    {
        while (true)
        {
            Sample();
            if (wait == null || wait.Seconds != frequency) wait = new WaitForSecondsRealtime(frequency);
            yield return wait;
        }
    }

    /// <summary>Turns the frames counted since the last refresh into the readout and its colour.</summary>
    public void Sample()
    {
        rate = accum / frames;
        rateDecimals = Math.Clamp(nbDecimal, 0, 10);
        sampled = false;
        color = rate >= 30f ? Good : rate > 10f && rate < 30f ? Bad : Poor;
        accum = 0f;
        frames = 0;
    }

    (string Number, string Label) Texts()
    {
        if (sampled || rateDecimals < 0) return texts;
        sampled = true;
        // Up to 4 decimals a value is looked up by its rounded digits; more are rare (formatted each time).
        bool keyed = float.IsFinite(rate) && rateDecimals <= 4 && Math.Abs(rate) < 1e9f;
        var key = (rateDecimals, keyed ? (long)Math.Round(rate * Math.Pow(10, rateDecimals), MidpointRounding.AwayFromZero) : 0L);
        if (keyed && seen.TryGetValue(key, out var known)) return texts = known;
        string number = rate.ToString("F" + rateDecimals, CultureInfo.InvariantCulture);
        texts = (number, number + " FPS\n");
        if (keyed && seen.Count < MaxSeen) seen[key] = texts;
        return texts;
    }

    public void OnGUI()
    {
        if (!render) return;
        style ??= new GUIStyle { Alignment = TextAnchor.MiddleCenter, TextColor = Color.White, FontSize = 16, Bold = true };
        IMGUI.Color = updateColor ? color : Color.White;
        startRect = IMGUI.Window(0, startRect, "", drawContents ??= DrawContents);
        IMGUI.Color = Color.White;
    }

    void DrawContents(int id)
    {
        IMGUI.Label(new Rect(0f, 0f, startRect.width, startRect.height), Texts().Label, style);
        if (allowDrag) IMGUI.DragWindow(new Rect(0f, 0f, Screen.Width, Screen.Height));
    }
}
