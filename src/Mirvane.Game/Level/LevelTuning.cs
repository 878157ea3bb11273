namespace Mirvane.Game;

/// <summary>
/// Tuning values the level reads, by their variable names: the tuning store's value once it has
/// loaded, else the built-in default (a level started before the store's first update).
/// Nothing is copied, so a later update reaches the level on its next read.
/// </summary>
public static class LevelTuning
{
    static bool L => RemoteVariables.loaded;
    public static float FingerSensitivity => L ? RemoteVariables.FingerSensitivity : 3.0f;
    public static float FingerSpeed => L ? RemoteVariables.FingerSpeed : 30.0f;
    public static float CammeraFollowSpeed => L ? RemoteVariables.CammeraFollowSpeed : 30.0f;
    public static float JumpHeight => L ? RemoteVariables.JumpHeight : 5.0f;
    public static float Block_MaxDistance => L ? RemoteVariables.Block_MaxDistance : 4.5f;
    public static float Block_Span => L ? RemoteVariables.Block_Span : 9.0f;
    public static float FixLatency => L ? RemoteVariables.FixLatency : 0.0f;
    public static float UpSpeedMax => L ? RemoteVariables.UpSpeedMax : 1.2f;
    public static float Block_DeltaSize => L ? RemoteVariables.Block_DeltaSize : 0.25f;
    public static float Block_PerfectSize => L ? RemoteVariables.Block_PerfectSize : 0.02f;
    public static float Block_MaxSize => L ? RemoteVariables.Block_MaxSize : 6.0f;
    public static float Block_MinSize => L ? RemoteVariables.Block_MinSize : 1.0f;
    public static float Block_Sag => L ? RemoteVariables.Block_Sag : 0.65f;
    public static float Block_MovingTime => L ? RemoteVariables.Block_MovingTime : 0.6f;
    public static int Block_Total => L ? RemoteVariables.Block_Total : 5;
    public static int UpSpeedScore => L ? RemoteVariables.UpSpeedScore : 30;
    public static int MaxContinue => L ? RemoteVariables.MaxContinue : 1;
    public static int Block_EndlessMovingOnly => L ? RemoteVariables.Block_EndlessMovingOnly : 1;
    public static int Block_PerfectTrigger => L ? RemoteVariables.Block_PerfectTrigger : 5;
    public static int Block_BadTrigger => L ? RemoteVariables.Block_BadTrigger : 5;
    public static int DiamondsRate => L ? RemoteVariables.DiamondsRate : 10;
    public static int Distance_Interval => L ? RemoteVariables.Distance_Interval : 20;
    public static float[] Distance_MinMax1 => L && RemoteVariables.Distance_MinMax1 is { Length: > 0 } r ? r : Default1;
    public static float[] Distance_MinMax2 => L && RemoteVariables.Distance_MinMax2 is { Length: > 0 } r ? r : Default2;
    public static float[] Distance_MinMax3 => L && RemoteVariables.Distance_MinMax3 is { Length: > 0 } r ? r : Default3;
    public static float[] Distance_MinMax4 => L && RemoteVariables.Distance_MinMax4 is { Length: > 0 } r ? r : Default4;
    static readonly float[] Default1 = { 0.5f, 1.5f };
    static readonly float[] Default2 = { 0.75f, 1.75f };
    static readonly float[] Default3 = { 1f, 2f };
    static readonly float[] Default4 = { 1.5f, 2f };
}
