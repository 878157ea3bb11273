using Mirvane.Game.Content;

namespace Mirvane.Game.Level;

/// <summary>
/// The tuning values the level reads, by their variable names: the tuning store's value (its
/// built-in default until the first update). Nothing is copied, so a later update reaches the
/// level on its next read.
/// </summary>
internal sealed class LevelTuning
{
    readonly Tuning tuning;

    public LevelTuning(Tuning tuning) => this.tuning = tuning;

    public float FingerSensitivity => tuning.FingerSensitivity;
    public float FingerSpeed => tuning.FingerSpeed;
    public float CameraFollowSpeed => tuning.CameraFollowSpeed;
    public float JumpHeight => tuning.JumpHeight;
    public float Block_MaxDistance => tuning.Block_MaxDistance;
    public float Block_Span => tuning.Block_Span;
    /// <summary>Seconds the music is ahead of what the player hears.</summary>
    public float FixLatency => tuning.FixLatency;
    public float UpSpeedMax => tuning.UpSpeedMax;
    public float Block_DeltaSize => tuning.Block_DeltaSize;
    public float Block_PerfectSize => tuning.Block_PerfectSize;
    public float Block_MaxSize => tuning.Block_MaxSize;
    public float Block_MinSize => tuning.Block_MinSize;
    public float Block_Sag => tuning.Block_Sag;
    public float Block_MovingTime => tuning.Block_MovingTime;
    public int Block_Total => tuning.Block_Total;
    public int UpSpeedScore => tuning.UpSpeedScore;
    public int MaxContinue => tuning.MaxContinue;
    public int Block_EndlessMovingOnly => tuning.Block_EndlessMovingOnly;
    public int Block_PerfectTrigger => tuning.Block_PerfectTrigger;
    public int Block_BadTrigger => tuning.Block_BadTrigger;
    public int DiamondsRate => tuning.DiamondsRate;
    public int Distance_Interval => tuning.Distance_Interval;
    public float[] Distance_MinMax1 => tuning.Distance_MinMax1;
    public float[] Distance_MinMax2 => tuning.Distance_MinMax2;
    public float[] Distance_MinMax3 => tuning.Distance_MinMax3;
    public float[] Distance_MinMax4 => tuning.Distance_MinMax4;
}
