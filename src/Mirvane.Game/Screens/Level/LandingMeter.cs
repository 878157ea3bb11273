using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Level;

namespace Mirvane.Game.Screens.Level;

/// <summary>
/// The HUD's landing meter (a setting, off by default): a bar the width of a tile under the
/// streak, the Perfect band in its middle, and a tick where each of the last landings came down,
/// the newest brightest. Its ticks are made once and only moved when a landing comes in, so a
/// live frame allocates nothing.
/// </summary>
internal sealed class LandingMeter : LevelBehaviour
{
    public const float Width = 300f, Height = 26f;
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    readonly Image[] ticks = new Image[RunLandings.RecentCount];
    RectTransform band = null!;
    GameObject body = null!;
    int shownVersion = -1;

    /// <summary>The meter is drawn now.</summary>
    public bool IsShown => body.ActiveSelf;
    /// <summary>Ticks drawn now.</summary>
    public int TicksShown { get; private set; }

    public static LandingMeter Build(Transform canvas)
    {
        var holder = UIFactory.CreateRect(canvas, "LandingMeter").Place(new Vector2(0.5f, 1f), new Vector2(0f, -244f), new Vector2(Width, Height), Centre);
        var meter = holder.GameObject.AddComponent<LandingMeter>();
        var track = UIFactory.CreateImage(holder.Transform, "Track", Centre, Vector2.Zero, new Vector2(Width, Height), new Color(0f, 0f, 0f, 0.38f));
        track.SetRounded(Height / 2f);
        track.RaycastTarget = false;
        meter.body = track.GameObject;
        var band = UIFactory.CreateImage(track.Transform, "PerfectBand", Centre, Vector2.Zero, new Vector2(20f, Height), Palette.Green.WithAlpha(0.5f));
        band.RaycastTarget = false;
        meter.band = band.GetComponent<RectTransform>()!;
        var centre = UIFactory.CreateImage(track.Transform, "Centre", Centre, Vector2.Zero, new Vector2(2f, Height), new Color(1f, 1f, 1f, 0.5f));
        centre.RaycastTarget = false;
        // The newest tick (index 0) is made last, so it is drawn over the older ones.
        for (int i = meter.ticks.Length - 1; i >= 0; i--)
        {
            var tick = UIFactory.CreateImage(track.Transform, "Tick" + i, Centre, Vector2.Zero, new Vector2(5f, Height - 6f), Palette.Gold);
            tick.SetRounded(2f);
            tick.RaycastTarget = false;
            tick.GameObject.SetActive(false);
            meter.ticks[i] = tick;
        }
        track.GameObject.SetActive(false);
        return meter;
    }

    protected override void Update()
    {
        bool show = Run.Game.Settings.LandingMeter && Run.Controller.State == RunState.LIVE;
        if (body.ActiveSelf != show) body.SetActive(show);
        if (show && Run.Landings.Version != shownVersion) Redraw(Run.Landings);
    }

    void Redraw(RunLandings landings)
    {
        shownVersion = landings.Version;
        float range = MathF.Max(landings.MaxHalfWidth, 0.05f);
        float perfect = Math.Clamp(Run.Tuning.Block_PerfectSize / range, 0f, 1f);
        band.SizeDelta = new Vector2(Width * perfect, Height);
        int n = landings.RecentLandings;
        TicksShown = n;
        for (int i = 0; i < ticks.Length; i++)
        {
            var tick = ticks[i];
            bool used = i < n;
            if (tick.GameObject.ActiveSelf != used) tick.GameObject.SetActive(used);
            if (!used) continue;
            var (offset, isPerfect) = landings.Recent(i);
            float x = Math.Clamp(offset / range, -1f, 1f) * (Width / 2f - 4f);
            tick.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(x, 0f);
            var c = isPerfect ? Palette.Gold : Palette.Pink;
            tick.Color = c.WithAlpha(1f - 0.8f * i / ticks.Length);
        }
    }
}
