using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Services;
namespace Mirvane.Game.Level;

/// <summary>
/// Tuning values the level reads, by their variable names: the tuning store's value once it has
/// loaded, else the built-in default (a level started before the store's first update).
/// Nothing is copied, so a later update reaches the level on its next read.
/// </summary>
internal static class LevelTuning
{
    static Tuning T => World.Current.Services.Find<GameServices>()?.Tuning ?? World.Current.Services.Find<Tuning>() ?? BuiltIn;
    static readonly Tuning BuiltIn = new();
    public static float FingerSensitivity => T.FingerSensitivity;
    public static float FingerSpeed => T.FingerSpeed;
    public static float CammeraFollowSpeed => T.CameraFollowSpeed;
    public static float JumpHeight => T.JumpHeight;
    public static float Block_MaxDistance => T.Block_MaxDistance;
    public static float Block_Span => T.Block_Span;
    public static float FixLatency => T.FixLatency;
    public static float UpSpeedMax => T.UpSpeedMax;
    public static float Block_DeltaSize => T.Block_DeltaSize;
    public static float Block_PerfectSize => T.Block_PerfectSize;
    public static float Block_MaxSize => T.Block_MaxSize;
    public static float Block_MinSize => T.Block_MinSize;
    public static float Block_Sag => T.Block_Sag;
    public static float Block_MovingTime => T.Block_MovingTime;
    public static int Block_Total => T.Block_Total;
    public static int UpSpeedScore => T.UpSpeedScore;
    public static int MaxContinue => T.MaxContinue;
    public static int Block_EndlessMovingOnly => T.Block_EndlessMovingOnly;
    public static int Block_PerfectTrigger => T.Block_PerfectTrigger;
    public static int Block_BadTrigger => T.Block_BadTrigger;
    public static int DiamondsRate => T.DiamondsRate;
    public static int Distance_Interval => T.Distance_Interval;
    public static float[] Distance_MinMax1 => T.Distance_MinMax1;
    public static float[] Distance_MinMax2 => T.Distance_MinMax2;
    public static float[] Distance_MinMax3 => T.Distance_MinMax3;
    public static float[] Distance_MinMax4 => T.Distance_MinMax4;
}
