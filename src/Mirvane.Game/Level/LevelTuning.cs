namespace Mirvane.Game;

/// <summary>
/// Tuning values the level reads, by their variable names. Each read goes to the tuning store
/// when it has loaded, else to the built-in default (a level started without the boot flow).
/// Tests may override a value; <see cref="ResetOverrides"/> drops the overrides.
/// </summary>
public static class LevelTuning
{
    public static float FingerSensitivity = 3.0f;
    public static float FingerSpeed = 30.0f;
    public static float CammeraFollowSpeed = 30.0f;
    public static float JumpHeight = 5.0f;
    public static float Block_MaxDistance = 4.5f;
    public static float Block_Span = 9.0f;
    public static float FixLatency = 0f;
    public static float UpSpeedMax = 1.2f;
    public static float Block_DeltaSize = 0.25f;
    public static float Block_PerfectSize = 0.02f;
    public static float Block_MaxSize = 6.0f;
    public static float Block_MinSize = 1.0f;
    public static float Block_Sag = 0.65f;
    public static float Block_MovingTime = 0.6f;
    public static int Block_Total = 5;
    public static int UpSpeedScore = 30;
    public static int MaxContinue = 1;
    public static int Block_EndlessMovingOnly = 1;
    public static int Block_PerfectTrigger = 5;
    public static int Block_BadTrigger = 5;
    public static int DiamondsRate = 10;
    public static int Distance_Interval = 20;
    public static float[] Distance_MinMax1 = { 1f, 4f };
    public static float[] Distance_MinMax2 = { 1f, 4f };
    public static float[] Distance_MinMax3 = { 1f, 4f };
    public static float[] Distance_MinMax4 = { 1f, 4f };

    /// <summary>Back to the built-in defaults.</summary>
    public static void ResetOverrides()
    {
        FingerSensitivity = 3.0f; FingerSpeed = 30.0f; CammeraFollowSpeed = 30.0f; JumpHeight = 5.0f;
        Block_MaxDistance = 4.5f; Block_Span = 9.0f; FixLatency = 0f; UpSpeedMax = 1.2f; Block_DeltaSize = 0.25f;
        Block_PerfectSize = 0.02f; Block_MaxSize = 6.0f; Block_MinSize = 1.0f; Block_Sag = 0.65f; Block_MovingTime = 0.6f;
        Block_Total = 5; UpSpeedScore = 30; MaxContinue = 1; Block_EndlessMovingOnly = 1; Block_PerfectTrigger = 5;
        Block_BadTrigger = 5; DiamondsRate = 10; Distance_Interval = 20;
        Distance_MinMax1 = new[] { 1f, 4f }; Distance_MinMax2 = new[] { 1f, 4f };
        Distance_MinMax3 = new[] { 1f, 4f }; Distance_MinMax4 = new[] { 1f, 4f };
    }
}
