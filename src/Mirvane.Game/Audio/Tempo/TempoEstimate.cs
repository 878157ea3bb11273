namespace Mirvane.Game.Audio.Tempo;

/// <summary>
/// The beat grid found in a song: one constant tempo from <see cref="FirstBeat"/> on.
/// <see cref="Confidence"/> is 0..1: the share of the grid's lines that meet an onset, scaled
/// down where onsets on the lines stand out little from the rest.
/// </summary>
internal readonly record struct TempoEstimate(double Tempo, double FirstBeat, double Confidence)
{
    /// <summary>Seconds per beat.</summary>
    public double Beat => 60.0 / Tempo;

    /// <summary>Seconds of the last beat the music carries (the grid's end).</summary>
    public double LastBeat { get; init; }

    /// <summary>What a song that gave nothing to find gets: the old fixed guess.</summary>
    public static TempoEstimate Fallback => new(100, 0, 0);
}
