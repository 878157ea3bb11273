/*
 * Every property makes the same choice at the moment it is read: the static member of the tuning
 * store if its loaded flag is set, else the literal beside it. The answer can therefore change
 * between two reads when loading finishes, so a calculation that needs one steady value should
 * read it once and keep it. The four distance ranges add a second fallback for missing arrays.
 */
using Mirvane.Game.Content;

namespace Mirvane.Game.Level;

/// <summary>
/// The tuning values the level reads, by their variable names: the tuning store's value once it
/// has loaded, else the built-in default. Nothing is copied, so a later update reaches the level
/// on its next read.
/// </summary>
internal sealed class LevelTuning
{
    readonly Tuning tuning;

    public LevelTuning(Tuning tuning) => this.tuning = tuning;

    /// <summary>
    /// Tested anew on each read. Once it is true a stored number passes through unchecked, zero
    /// included: a loaded JumpHeight of 0 gives 0, not 5.
    /// </summary>
    static bool L => Tuning.loaded;
    public float FingerSensitivity => L ? Tuning.FingerSensitivity : 3.0f;
    public float FingerSpeed => L ? Tuning.FingerSpeed : 30.0f;
    public float CameraFollowSpeed => L ? Tuning.CammeraFollowSpeed : 30.0f;
    public float JumpHeight => L ? Tuning.JumpHeight : 5.0f;
    public float Block_MaxDistance => L ? Tuning.Block_MaxDistance : 4.5f;
    public float Block_Span => L ? Tuning.Block_Span : 9.0f;
    /// <summary>Seconds the music is ahead of what the player hears.</summary>
    public float FixLatency => L ? Tuning.FixLatency : 0.0f;
    public float UpSpeedMax => L ? Tuning.UpSpeedMax : 1.2f;
    public float Block_DeltaSize => L ? Tuning.Block_DeltaSize : 0.25f;
    public float Block_PerfectSize => L ? Tuning.Block_PerfectSize : 0.02f;
    public float Block_MaxSize => L ? Tuning.Block_MaxSize : 6.0f;
    public float Block_MinSize => L ? Tuning.Block_MinSize : 1.0f;
    public float Block_Sag => L ? Tuning.Block_Sag : 0.65f;
    public float Block_MovingTime => L ? Tuning.Block_MovingTime : 0.6f;
    public int Block_Total => L ? Tuning.Block_Total : 5;
    public int UpSpeedScore => L ? Tuning.UpSpeedScore : 30;
    public int MaxContinue => L ? Tuning.MaxContinue : 1;
    public int Block_EndlessMovingOnly => L ? Tuning.Block_EndlessMovingOnly : 1;
    public int Block_PerfectTrigger => L ? Tuning.Block_PerfectTrigger : 5;
    public int Block_BadTrigger => L ? Tuning.Block_BadTrigger : 5;
    public int DiamondsRate => L ? Tuning.DiamondsRate : 10;
    public int Distance_Interval => L ? Tuning.Distance_Interval : 20;
    /// <summary>
    /// A null or empty array counts as not set and gives the default even after loading; one with a
    /// single element passes. The store's own array is returned, so callers must not write to it.
    /// </summary>
    public float[] Distance_MinMax1 => L && Tuning.Distance_MinMax1 is { Length: > 0 } r ? r : Default1;
    public float[] Distance_MinMax2 => L && Tuning.Distance_MinMax2 is { Length: > 0 } r ? r : Default2;
    public float[] Distance_MinMax3 => L && Tuning.Distance_MinMax3 is { Length: > 0 } r ? r : Default3;
    public float[] Distance_MinMax4 => L && Tuning.Distance_MinMax4 is { Length: > 0 } r ? r : Default4;
    /// <summary>
    /// Shared by all readers: readonly fixes the reference, not the elements.
    /// </summary>
    static readonly float[] Default1 = { 0.5f, 1.5f };
    static readonly float[] Default2 = { 0.75f, 1.75f };
    static readonly float[] Default3 = { 1f, 2f };
    static readonly float[] Default4 = { 1.5f, 2f };
}
