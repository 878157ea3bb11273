namespace Mirvane.Game.Level;

/// <summary>
/// What the level needs of its overlay (panels, top bar, road bar). The level runs without one:
/// every call is skipped when <see cref="LevelRun.Overlay"/> is null.
/// </summary>
internal interface ILevelOverlay
{
    /// <summary>The pre-game panel is shown (the next tap starts the run).</summary>
    bool IsGameUiShown { get; }
    void ShowGameUi();
    void ShowGameOver();
    /// <summary>The result panel, leaving the continue offer as it is.</summary>
    void ShowResult() => ShowGameOver();
    /// <summary>The pre-game panel is up (ready for the first tap or not).</summary>
    bool IsPreGameShown => IsGameUiShown;
    bool IsGameOverShown => false;
    void HideGameOver() { }
    bool IsContinueShown => false;
    /// <summary>No continue: the offer ends in the result.</summary>
    void CancelContinue() { }
    void ShowContinue();
    bool IsPauseShown { get; }
    /// <summary>A press at <paramref name="screen"/> (pixels) is for a button of the overlay (the shop), not the tap that starts the run.</summary>
    bool TakesPress(System.Numerics.Vector2 screen) => false;
    void ShowPause();
    /// <summary>A new touch while paused resumes at once.</summary>
    void Resume();
    /// <summary>Top bar back to a fresh run: score 0, streak texts cleared.</summary>
    void TopBarPrepare();
    void UpdateScore(int score);
    void SetScoreText(bool isMiss);
    void ClearStreakTexts();
    /// <summary>Streak label in GOOD mode until the combo count exceeds the current one + 7.</summary>
    void StreakGoodForSeven();
    void SetRoadPercent();
    void ResetRoadPercent();
    /// <summary>Offered the Back key before the usual routing; true when it took it (a pause of its own).</summary>
    bool TakeBackKey() => false;
}
