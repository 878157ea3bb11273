using System.Globalization;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;

using Mirvane.Game.Screens.Shell;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// The audio-offset calibration: a steady click track from the real output, the player taps with
/// it (a press on the pad, Space, Enter or an arrow key). After 24 taps it shows the median
/// offset and the spread and keeps the offset only when the taps were steady; ±5 ms nudges and a
/// reset change the stored offset by hand. The menu music rests while it is open.
/// </summary>
internal sealed class CalibrationScreen : PopupUI, IPointerDownHandler
{
    public const float Bpm = 100f;
    /// <summary>Seconds one nudge moves the offset.</summary>
    public const float Nudge = 0.005f;

    static readonly Key[] TapKeys = { Key.Space, Key.Enter, Key.Up, Key.Down, Key.Left, Key.Right, Key.A, Key.D, Key.W, Key.S };

    // ---- set by the template ---------------------------------------------------------------
    public AudioSource? clickSource;
    public Text? countText, resultText, statusText, currentText;
    public Image? progressFill;
    /// <summary>The pad that pulses on each tap.</summary>
    public Transform? pad;
    /// <summary>Reset and Try again, pressable only when they would change something.</summary>
    public Button? resetButton, tryAgainButton;

    LatencyCalibration calibration = new(ClickTrack.BeatSeconds(Bpm));
    bool finished;

    public LatencyCalibration Calibration => calibration;

    /// <summary>True once 24 taps were taken (until Try again).</summary>
    public bool IsFinished => finished;

    protected override void Start()
    {
        HomeScreen.Of(World.Current)?.groundMusic?.StopMusic(false);
        if (clickSource != null)
        {
            clickSource.Clip ??= ClickTrack.Make(Bpm);
            clickSource.Loop = true;
            clickSource.Volume = 1f;
            clickSource.Time = 0f;
            clickSource.Play();
        }
        Game.Settings.SetCurrentLocation(ScreenLocation.SETTINGS, true);
        ShowState();
    }

    protected override void Update()
    {
        foreach (var key in TapKeys)
            if (Input.GetKeyDown(key)) { Tap(); break; }
    }

    public void OnPointerDown(PointerEventData e) => Tap();

    /// <summary>One tap, timed by the click track's heard position in this frame.</summary>
    public void Tap()
    {
        if (finished || clickSource is not { IsPlaying: true } src) return;
        calibration.AddTap(src.Time);
        if (pad != null)
        {
            Tween.CancelAll(pad);
            pad.LocalScale = new Vector3(0.92f, 0.92f, 1f);
            Tween.Scale(pad, Vector3.One, 0.15f, Ease.EaseOutExpo);
        }
        if (calibration.IsComplete) Finish();
        ShowState();
    }

    void Finish()
    {
        finished = true;
        if (calibration.IsSteady)
        {
            // The level subtracts the tuning's latency and this offset: together they make what was measured.
            Game.Settings.PlayerLatencyOffset = (float)calibration.Median - Game.Tuning.FixLatency;
            Log.Info($"[Calibration] offset {Ms(calibration.Median)} ms, spread {Ms(calibration.Spread)} ms over {calibration.Count} taps: kept");
        }
        else
        {
            Log.Info($"[Calibration] offset {Ms(calibration.Median)} ms, spread {Ms(calibration.Spread)} ms over {calibration.Count} taps: too uneven, not kept");
        }
    }

    /// <summary>Starts the taps over.</summary>
    public void TryAgain()
    {
        Game.Sounds.PlayGameButton();
        calibration.Clear();
        finished = false;
        ShowState();
    }

    public void NudgeEarlier() => Change(Game.Settings.PlayerLatencyOffset - Nudge);

    public void NudgeLater() => Change(Game.Settings.PlayerLatencyOffset + Nudge);

    public void ResetOffset() => Change(0f);

    void Change(float seconds)
    {
        Game.Sounds.PlayGameButton();
        Game.Settings.PlayerLatencyOffset = seconds;
        ShowState();
    }

    /// <summary>Stops the clicks and gives the menu its music back.</summary>
    public override void Close()
    {
        if (IsExiting) return;
        clickSource?.Stop();
        base.Close();
        HomeScreen.Of(World.Current)?.groundMusic?.PlayMusic();
    }

    void ShowState()
    {
        int n = Math.Min(calibration.Count, LatencyCalibration.RequiredTaps);
        if (countText != null) countText.Value = n.ToString(CultureInfo.InvariantCulture) + " / " + LatencyCalibration.RequiredTaps.ToString(CultureInfo.InvariantCulture);
        if (progressFill != null) progressFill.FillAmount = n / (float)LatencyCalibration.RequiredTaps;
        if (currentText != null) currentText.Value = Signed(Game.Settings.PlayerLatencyOffset);
        if (resetButton != null) resetButton.Interactable = Game.Settings.PlayerLatencyOffset != 0f;
        if (tryAgainButton != null) tryAgainButton.Interactable = calibration.Count > 0;
        if (resultText != null)
            resultText.Value = calibration.Count >= 2
                ? Localization.Get("MEASURED_OFFSET").Replace("{0}", Signed(calibration.Median)).Replace("{1}", Ms(calibration.Spread))
                : "";
        if (statusText != null)
            statusText.Value = !finished ? Localization.Get("CALIBRATE_TAP")
                : calibration.IsSteady ? "<color='" + Palette.GreenHex + "'>" + Localization.Get("CALIBRATION_KEPT") + "</color>"
                : "<color='" + Palette.PinkHex + "'>" + Localization.Get("CALIBRATION_UNEVEN") + "</color>";
    }

    static string Ms(double seconds) => double.IsFinite(seconds) ? Math.Round(seconds * 1000.0).ToString(CultureInfo.InvariantCulture) : "--";

    static string Signed(double seconds)
    {
        var ms = Math.Round(seconds * 1000.0);
        return (ms > 0 ? "+" : "") + ms.ToString(CultureInfo.InvariantCulture) + " ms";
    }
}
