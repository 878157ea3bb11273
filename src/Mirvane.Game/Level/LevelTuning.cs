using Mirvane.Game.Content;
namespace Mirvane.Game.Level;

/// <summary>
/// Tuning values the level reads, by their variable names: the tuning store's value once it has
/// loaded, else the built-in default (a level started before the store's first update).
/// Nothing is copied, so a later update reaches the level on its next read.
/// </summary>
internal static class LevelTuning
{
    static bool L => Tuning.loaded;
    public static float FingerSensitivity => L ? Tuning.FingerSensitivity : 3.0f;
    public static float FingerSpeed => L ? Tuning.FingerSpeed : 30.0f;
    public static float CammeraFollowSpeed => L ? Tuning.CammeraFollowSpeed : 30.0f;
    public static float JumpHeight => L ? Tuning.JumpHeight : 5.0f;
    public static float Block_MaxDistance => L ? Tuning.Block_MaxDistance : 4.5f;
    public static float Block_Span => L ? Tuning.Block_Span : 9.0f;
    public static float FixLatency => L ? Tuning.FixLatency : 0.0f;
    public static float UpSpeedMax => L ? Tuning.UpSpeedMax : 1.2f;
    public static float Block_DeltaSize => L ? Tuning.Block_DeltaSize : 0.25f;
    public static float Block_PerfectSize => L ? Tuning.Block_PerfectSize : 0.02f;
    public static float Block_MaxSize => L ? Tuning.Block_MaxSize : 6.0f;
    public static float Block_MinSize => L ? Tuning.Block_MinSize : 1.0f;
    public static float Block_Sag => L ? Tuning.Block_Sag : 0.65f;
    public static float Block_MovingTime => L ? Tuning.Block_MovingTime : 0.6f;
    public static int Block_Total => L ? Tuning.Block_Total : 5;
    public static int UpSpeedScore => L ? Tuning.UpSpeedScore : 30;
    public static int MaxContinue => L ? Tuning.MaxContinue : 1;
    public static int Block_EndlessMovingOnly => L ? Tuning.Block_EndlessMovingOnly : 1;
    public static int Block_PerfectTrigger => L ? Tuning.Block_PerfectTrigger : 5;
    public static int Block_BadTrigger => L ? Tuning.Block_BadTrigger : 5;
    public static int DiamondsRate => L ? Tuning.DiamondsRate : 10;
    public static int Distance_Interval => L ? Tuning.Distance_Interval : 20;
    public static float[] Distance_MinMax1 => L && Tuning.Distance_MinMax1 is { Length: > 0 } r ? r : Default1;
    public static float[] Distance_MinMax2 => L && Tuning.Distance_MinMax2 is { Length: > 0 } r ? r : Default2;
    public static float[] Distance_MinMax3 => L && Tuning.Distance_MinMax3 is { Length: > 0 } r ? r : Default3;
    public static float[] Distance_MinMax4 => L && Tuning.Distance_MinMax4 is { Length: > 0 } r ? r : Default4;
    static readonly float[] Default1 = { 0.5f, 1.5f };
    static readonly float[] Default2 = { 0.75f, 1.75f };
    static readonly float[] Default3 = { 1f, 2f };
    static readonly float[] Default4 = { 1.5f, 2f };
}
