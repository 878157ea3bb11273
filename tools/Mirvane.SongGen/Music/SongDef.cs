using Mirvane.SongGen.Instruments;

namespace Mirvane.SongGen.Music;

public enum Part { Intro, Verse, Chorus, Break, Bridge, Outro }

public readonly record struct Section(Part Part, int Bars);

/// <summary>How the time before the first downbeat is filled.</summary>
public enum PreRoll { Silence, Pickup, Pad, PadRiser, Riser }

public enum BassMode { Pattern, Walking }

/// <summary>
/// Everything that makes one song: identity, tempo and grid, harmony, form, instruments,
/// patterns and mix. Patterns are step strings, one character per step of a bar
/// ("x---x---"), several bars separated by '|'; drum patterns are given per intensity level
/// 0 (pulse only) to 3 (full chorus).
/// </summary>
public sealed class SongDef
{
    public required string Title { get; init; }
    public required string Style { get; init; }
    public required double Bpm { get; init; }
    /// <summary>Seconds from the first sample to the first downbeat (beat 0).</summary>
    public required double StartTime { get; init; }
    public int BeatsPerBar { get; init; } = 4;
    public required ulong Seed { get; init; }

    public required Scale Key { get; init; }
    public required string[] Verse { get; init; }
    public required string[] Chorus { get; init; }
    public string[]? Bridge { get; init; }
    public required Section[] Form { get; init; }

    /// <summary>0.5 straight; toward 0.66 for a triplet shuffle.</summary>
    public double Swing { get; init; } = 0.5;
    /// <summary>Swing the off-beat eighths (jazz) instead of the off-beat sixteenths.</summary>
    public bool SwingEighths { get; init; }

    public required Dictionary<string, IInstrument> Kit { get; init; }
    public required Dictionary<string, string[]> Drums { get; init; }
    /// <summary>Overlay on the last bar of each eight-bar group that leads into a new section.</summary>
    public Dictionary<string, string> Fill { get; init; } = new();

    public required IInstrument Bass { get; init; }
    public BassMode BassMode { get; init; } = BassMode.Pattern;
    /// <summary>Bass pattern per level 0..3 (null = silent at that level).</summary>
    public required string?[] BassPatterns { get; init; }
    public int BassFloor { get; init; } = 33;
    public double BassLegato { get; init; } = 0.9;

    public required IInstrument Chords { get; init; }
    public required string?[] ChordPatterns { get; init; }
    public int ChordCentre { get; init; } = 62;
    public double ChordLegato { get; init; } = 0.9;
    /// <summary>Seconds between string onsets of a strum (0 = block chord).</summary>
    public double Strum { get; init; }

    public IInstrument? Pad { get; init; }
    public int PadCentre { get; init; } = 60;

    public required IInstrument Lead { get; init; }
    public IInstrument? LeadChorus { get; init; }
    public required int LeadTonic { get; init; }
    public int LeadRange { get; init; } = 10;
    public required string[] RhythmCells { get; init; }
    public string[]? ChorusCells { get; init; }
    public required string[] EndCells { get; init; }
    public double LeadLegato { get; init; } = 0.85;
    /// <summary>Chorus second pass adds a diatonic third below the lead.</summary>
    public bool Harmonise { get; init; } = true;

    public IInstrument? Arp { get; init; }
    /// <summary>Step string of chord-tone indexes '0'..'9' ('-' rest, '=' hold).</summary>
    public string? ArpPattern { get; init; }
    public int ArpFloor { get; init; } = 60;
    public Part[] ArpParts { get; init; } = { Part.Chorus, Part.Break };

    public PreRoll PreRoll { get; init; }
    /// <summary>Pickup note positions in beats before the downbeat (negative), sung by the lead.</summary>
    public double[] Pickup { get; init; } = Array.Empty<double>();

    /// <summary>Per-track offset in dB from the house mix balance.</summary>
    public Dictionary<string, double> Balance { get; init; } = new();
    public Dictionary<string, float> ReverbSends { get; init; } = new();
    public Dictionary<string, float> DelaySends { get; init; } = new();
    public double ReverbRoom { get; init; } = 0.6;
    public double ReverbDamp { get; init; } = 0.4;
    public double ReverbWet { get; init; } = 1.0;
    public double DelayBeats { get; init; } = 0.75;
    public double DelayFeedback { get; init; } = 0.35;
    /// <summary>How far the kick ducks chords, pad, arp and bass (0..1).</summary>
    public double Sidechain { get; init; }

    /// <summary>lame options, e.g. "-b 128" (CBR) or "-V 4" (VBR).</summary>
    public string Encoding { get; init; } = "-b 128";

    public string FileName => Title + ".mp3";
    public int TotalBars => Form.Sum(s => s.Bars);
    public double SecondsPerBeat => 60.0 / Bpm;
}
